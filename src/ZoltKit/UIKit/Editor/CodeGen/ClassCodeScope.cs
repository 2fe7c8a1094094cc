/*
 * Supplies the class declaration line, while the inherited Gen writes the braces and the indented
 * children around it.
 */
namespace ZoltKit;

/// <summary>A class scope, first line "public[ static][ partial] class Name[ : Parent]".</summary>
public class ClassCodeScope(string className, string parentClassName, bool isPartial, bool isStatic) : CodeScope
{
    private readonly string mClassName = className;
    private readonly string mParentClassName = parentClassName;
    private readonly bool mIsPartial = isPartial;
    private readonly bool mIsStatic = isStatic;

    /// <summary>
    /// Each optional part carries its own leading space: Foo with parent Bar, partial but not
    /// static, gives "public partial class Foo : Bar".
    /// </summary>
    protected override void GenFirstLine(ICodeWriter codeWriter) =>
        codeWriter.WriteFormatLine(
            "public{0}{1} class {2}{3}",
            mIsStatic ? " static" : string.Empty,
            mIsPartial ? " partial" : string.Empty,
            mClassName,
            string.IsNullOrEmpty(mParentClassName) ? string.Empty : " : " + mParentClassName);
}
