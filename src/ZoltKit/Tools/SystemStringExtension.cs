using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace ZoltKit;

/// <summary>Fluent operations on texts. The parsers read numbers and dates in the current culture. A missing
/// text is an argument error, except where an operation says what it gives for one.</summary>
public static partial class SystemStringExtension
{
    /// <summary>The separator buffer of <see cref="Split"/>: one per thread, so calls on different threads
    /// never share it.</summary>
    [ThreadStatic]
    private static char[]? mCachedSplitCharArray;

    public static bool IsNullOrEmpty(this string? selfStr) => string.IsNullOrEmpty(selfStr);

    public static bool IsNotNullAndEmpty(this string? selfStr) => !string.IsNullOrEmpty(selfStr);

    /// <summary>True when the text is missing, or empty once white space is trimmed from both ends.</summary>
    public static bool IsTrimNullOrEmpty(this string? selfStr) => selfStr is null || selfStr.Trim().Length == 0;

    /// <summary>False when the text is missing; otherwise whether something is left once trimmed.</summary>
    public static bool IsTrimNotNullAndEmpty(this string? selfStr) => selfStr is not null && selfStr.Trim().Length > 0;

    /// <summary>The pieces between the occurrences of <paramref name="splitSymbol"/>, empty pieces included.</summary>
    public static string[] Split(this string selfStr, char splitSymbol)
    {
        ArgumentNullException.ThrowIfNull(selfStr);
        var buffer = mCachedSplitCharArray ??= ['.'];
        buffer[0] = splitSymbol;
        return selfStr.Split(buffer);
    }

    /// <summary>The text as a composite format ({0}, {1}, ...) filled with <paramref name="args"/>.</summary>
    public static string FillFormat(this string selfStr, params object?[] args) => string.Format(selfStr, args);

    /// <summary>A new string builder holding the text (empty for a missing one).</summary>
    public static StringBuilder Builder(this string? selfStr) => new(selfStr);

    /// <summary>Inserts <paramref name="prefixString"/> at the start; returns the same builder.</summary>
    public static StringBuilder AddPrefix(this StringBuilder self, string prefixString)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(prefixString);
        return self.Insert(0, prefixString);
    }

    /// <summary>The text as a whole decimal integer of the current culture, or <paramref name="defaulValue"/>.</summary>
    public static int ToInt(this string? selfStr, int defaulValue = 0) =>
        int.TryParse(selfStr, NumberStyles.Integer, CultureInfo.CurrentCulture, out int value) ? value : defaulValue;

    /// <summary>The text as a floating-point number of the current culture, or <paramref name="defaultValue"/>.</summary>
    public static float ToFloat(this string? selfStr, float defaultValue = 0f) =>
        float.TryParse(selfStr, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out float value)
            ? value
            : defaultValue;

    /// <summary>The text as a date and time of the current culture, or <paramref name="defaultValue"/> (by
    /// default the zero date-time, midnight of 1 January of the year 1).</summary>
    public static DateTime ToDateTime(this string? selfStr, DateTime defaultValue = default) =>
        DateTime.TryParse(selfStr, CultureInfo.CurrentCulture, DateTimeStyles.None, out var value) ? value : defaultValue;

    /// <summary>True when a character from U+4E00 to U+9FA5 occurs in the text.</summary>
    public static bool HasChinese(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return ChineseCharacter().IsMatch(input);
    }

    /// <summary>True when the text holds the plain blank " " (tabs and other white space do not count).</summary>
    public static bool HasSpace(this string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return input.Contains(' ');
    }

    /// <summary>Removes every occurrence of each target in turn, each from the result of the previous removal.</summary>
    public static string RemoveString(this string str, params string[] targets)
    {
        ArgumentNullException.ThrowIfNull(str);
        ArgumentNullException.ThrowIfNull(targets);
        foreach (string target in targets)
        {
            str = str.Replace(target, "", StringComparison.Ordinal);
        }

        return str;
    }

    /// <summary>The texts in order with <paramref name="separator"/> between neighbours.</summary>
    public static string StringJoin(this IEnumerable<string> self, string separator)
    {
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(separator);
        return string.Join(separator, self);
    }

    [GeneratedRegex("[\u4e00-\u9fa5]")]
    private static partial Regex ChineseCharacter();
}
