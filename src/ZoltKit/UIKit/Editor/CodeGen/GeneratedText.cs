using System.Globalization;
using System.Text;

namespace ZoltKit;

/// <summary>
/// What the file templates share: the checks that keep names from breaking out of the generated code, the
/// element header, the string literal of a path, and the final write (UTF-8, with or without a byte-order mark).
/// </summary>
internal static class GeneratedText
{
    /// <summary>A namespace or type name: dot-separated identifiers of letters, digits and underscores.</summary>
    public static string Name(string? value, string what)
    {
        if (string.IsNullOrEmpty(value) || !value.Split('.').All(IsIdentifier))
        {
            throw new ArgumentException($"{what} \"{value}\" is not a name that generated code can use.", what);
        }

        return value;
    }

    /// <summary>A member name: one identifier.</summary>
    public static string Identifier(string? value, string what)
    {
        if (value is null || !IsIdentifier(value))
        {
            throw new ArgumentException($"{what} \"{value}\" is not a name that generated code can use.", what);
        }

        return value;
    }

    /// <summary>The member type of a binding: its bind component's type name.</summary>
    public static string TypeOf(BindInfo info) =>
        Name((info.BindScript as IBind)?.TypeName, nameof(BindInfo.BindScript));

    /// <summary>A C# string literal holding <paramref name="value"/>, with every character that could end it escaped.</summary>
    public static string Literal(string value)
    {
        var text = new StringBuilder("\"");
        foreach (var c in value)
        {
            text.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                _ when char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }

        return text.Append('"').ToString();
    }

    public static void AppendHeader(StringBuilder text)
    {
        var now = DateTime.Now;
        text.AppendLine("/****************************************************************************");
        text.AppendFormat(CultureInfo.InvariantCulture, " * {0}.{1} {2}\n", now.Year, now.Month, Environment.MachineName);
        text.AppendLine(" ****************************************************************************/");
        text.AppendLine();
    }

    public static void Write(string generateFilePath, StringBuilder text, bool byteOrderMark) =>
        File.WriteAllText(generateFilePath, text.ToString(), new UTF8Encoding(byteOrderMark));

    private static bool IsIdentifier(string part) =>
        part.Length > 0
        && (char.IsLetter(part[0]) || part[0] == '_')
        && part.All(c => char.IsLetterOrDigit(c) || c == '_');
}
