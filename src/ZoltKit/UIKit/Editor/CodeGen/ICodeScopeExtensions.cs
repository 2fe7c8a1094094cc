namespace ZoltKit;

/// <summary>Builds a code tree by chained calls; each returns the scope it was called on.</summary>
public static class ICodeScopeExtensions
{
    public static ICodeScope Using(this ICodeScope self, string ns)
    {
        self.Codes.Add(new UsingCode(ns));
        return self;
    }

    public static ICodeScope Custom(this ICodeScope self, string line)
    {
        self.Codes.Add(new CustomCode(line));
        return self;
    }

    public static ICodeScope EmptyLine(this ICodeScope self)
    {
        self.Codes.Add(new EmptyLineCode());
        return self;
    }

    /// <summary>Creates the scope, lets <paramref name="namespaceCodeScopeSetting"/> fill it, then appends it.</summary>
    public static ICodeScope Namespace(this ICodeScope self, string ns, Action<NamespaceCodeScope> namespaceCodeScopeSetting)
    {
        var scope = new NamespaceCodeScope(ns);
        namespaceCodeScopeSetting(scope);
        self.Codes.Add(scope);
        return self;
    }

    /// <summary>Creates the scope, lets <paramref name="classCodeScopeSetting"/> fill it, then appends it.</summary>
    public static ICodeScope Class(this ICodeScope self, string className, string parentClassName, bool isPartial, bool isStatic,
        Action<ClassCodeScope> classCodeScopeSetting)
    {
        var scope = new ClassCodeScope(className, parentClassName, isPartial, isStatic);
        classCodeScopeSetting(scope);
        self.Codes.Add(scope);
        return self;
    }

    /// <summary>Creates the scope with <see cref="CodeScope.Semicolon"/> = <paramref name="semicolon"/>, lets
    /// <paramref name="customCodeScopeSetting"/> fill it, then appends it.</summary>
    public static ICodeScope CustomScope(this ICodeScope self, string firstLine, bool semicolon, Action<CustomCodeScope> customCodeScopeSetting)
    {
        var scope = new CustomCodeScope(firstLine) { Semicolon = semicolon };
        customCodeScopeSetting(scope);
        self.Codes.Add(scope);
        return self;
    }
}
