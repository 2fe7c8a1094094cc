using System.Diagnostics;

namespace Engine;

/// <summary>
/// Finds the fonts text is drawn with, as a fallback chain: fonts named by the program's setting or by the
/// environment variable <see cref="EnvironmentVariable"/> (paths separated by the path-list separator)
/// come first; then, unless the chain already has them, a font with Latin letters and a font with Chinese
/// glyphs, each taken from fontconfig when it answers, else from the Debian packages fonts-dejavu-core and
/// fonts-droid-fallback. A font that is missing, unreadable or a collection is passed over with a warning.
/// An empty chain means the back-end's built-in font.
/// </summary>
public static class FontLocator
{
    public const string EnvironmentVariable = "ZOLT_FONT";

    public const string DebianLatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public const string DebianChineseFont = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>A character every Latin font has, and one every Chinese font has.</summary>
    private const int LatinProbe = 'A';
    private const int ChineseProbe = 0x4E2D;

    /// <summary>Builds the chain. <paramref name="fontconfig"/> answers a pattern with a file (null: none); the
    /// last two name the fonts taken when fontconfig has none.</summary>
    public static IReadOnlyList<FontFile> Resolve(
        IEnumerable<string> named,
        EngineLog log,
        Func<string, string?>? fontconfig = null,
        string latinFallback = DebianLatinFont,
        string chineseFallback = DebianChineseFont)
    {
        fontconfig ??= AskFontconfig;
        var chain = new List<FontFile>();
        var seen = new HashSet<string>(StringComparer.Ordinal);

        FontFile? Open(string path, bool warn)
        {
            string full = System.IO.Path.GetFullPath(path);
            if (!seen.Add(full))
            {
                return chain.FirstOrDefault(f => f.Path == full);
            }

            var font = FontFile.TryOpen(full, out string problem);
            if (font is null && warn)
            {
                log.Warning($"font '{LogText.Escape(path)}' {problem}; it is left out");
            }

            return font;
        }

        foreach (string path in named.Where(p => !string.IsNullOrWhiteSpace(p)))
        {
            if (Open(path, warn: true) is { } font && !chain.Contains(font))
            {
                chain.Add(font);
            }
        }

        AddCovering(LatinProbe, fontconfig("sans"), latinFallback);
        AddCovering(ChineseProbe, fontconfig(":lang=zh-cn"), chineseFallback);
        if (!chain.Any(f => f.HasGlyph(ChineseProbe)))
        {
            log.Warning($"no font with Chinese glyphs was found (install fonts-droid-fallback, or name a .ttf in {EnvironmentVariable}); Chinese text draws as '?'");
        }

        if (chain.Count == 0)
        {
            log.Warning("no usable font was found; text uses the built-in font");
        }

        return chain;

        void AddCovering(int probe, string? fromFontconfig, string debian)
        {
            if (chain.Any(f => f.HasGlyph(probe)))
            {
                return;
            }

            foreach (var candidate in new[] { fromFontconfig, debian })
            {
                if (candidate is null)
                {
                    continue;
                }

                // fontconfig names its best match even when it lacks the glyphs: check the map ourselves.
                bool warn = candidate == debian || candidate.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase);
                if (Open(candidate, warn) is { } font && font.HasGlyph(probe) && !chain.Contains(font))
                {
                    chain.Add(font);
                    return;
                }
            }
        }
    }

    /// <summary>The font names from the environment variable.</summary>
    public static IEnumerable<string> FromEnvironment() =>
        (Environment.GetEnvironmentVariable(EnvironmentVariable) ?? "")
        .Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                return null;
            }

            string file = process.StandardOutput.ReadToEnd().Trim();
            return process.WaitForExit(2000) && process.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
