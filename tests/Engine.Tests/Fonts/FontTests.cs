/*
 * Tests reading font files with FontFile and choosing a fallback chain with FontLocator. Resolve
 * takes the fonts asked for by path, a log, and a function that maps a fontconfig pattern to a
 * path or null. Passing that function in lets the tests decide what the system lookup finds.
 * Unusable font files are written to a temporary folder that Dispose removes.
 */
using Engine;

namespace Tests.Fonts;

/// <summary>Needs the Debian fonts fonts-dejavu-core and fonts-droid-fallback (CI installs them).</summary>
public sealed class FontTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fonts").FullName;

    [Fact]
    public void The_character_maps_tell_the_latin_font_from_the_chinese_one()
    {
        var latin = FontFile.TryOpen(FontLocator.DebianLatinFont, out _)!;
        var chinese = FontFile.TryOpen(FontLocator.DebianChineseFont, out _)!;

        Assert.True(latin.HasGlyph('A') && latin.HasGlyph('é'));
        Assert.False(latin.HasGlyph('游'));
        Assert.True(chinese.HasGlyph('游') && chinese.HasGlyph('败') && chinese.HasGlyph('载'));
        // The highest Unicode code point is not a character, so the font should have no glyph for
        // it.
        Assert.False(chinese.HasGlyph(0x10FFFF));
    }

    [Theory]
    [InlineData("collection.ttc", new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 2, 0, 0, 0, 0, 0, 0 }, "font collection")]
    [InlineData("text.ttf", new byte[] { 0x68, 0x65, 0x6C, 0x6C, 0x6F, 0x20, 0x77, 0x6F, 0x72, 0x6C, 0x64, 0x21 }, "not a TrueType")]
    [InlineData("short.ttf", new byte[] { 0, 1 }, "too short")]
    [InlineData("no-tables.ttf", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 }, "no Unicode character map")]
    public void Files_we_cannot_use_are_refused_with_the_reason(string name, byte[] content, string reason)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, content);

        Assert.Null(FontFile.TryOpen(path, out string problem));
        Assert.Contains(reason, problem);
        // A missing file is refused the same way, with null and a reason rather than an exception.
        Assert.Null(FontFile.TryOpen(Path.Combine(folder, "missing.ttf"), out problem));
        Assert.Equal("does not exist", problem);
    }

    [Fact]
    public void The_chain_puts_named_fonts_first_then_adds_a_latin_and_a_chinese_font()
    {
        var log = new EngineLog { WriteToConsole = false };
        string collection = Path.Combine(folder, "system.ttc");
        File.WriteAllBytes(collection, [0x74, 0x74, 0x63, 0x66, 0, 2, 0, 0, 0, 0, 0, 0]);

        // The first named font is missing and the second already covers Chinese. The lookup finds
        // no Latin font, so the Debian one is added after the named font.
        var chain = FontLocator.Resolve(
            [Path.Combine(folder, "gone.ttf"), FontLocator.DebianChineseFont],
            log,
            pattern => pattern.Contains("zh") ? collection : null);

        Assert.Equal(["DroidSansFallbackFull.ttf", "DejaVuSans.ttf"], chain.Select(f => f.Name));
        // Exactly one log line is allowed. The collection offered for Chinese must cause no
        // warning, since a Chinese font is already in the chain.
        Assert.Collection(
            log.Texts,
            t => Assert.Equal($"font '{Path.Combine(folder, "gone.ttf")}' does not exist; it is left out", t));
    }

    [Fact]
    public void A_collection_from_fontconfig_is_passed_over_for_the_debian_font_with_a_warning()
    {
        var log = new EngineLog { WriteToConsole = false };
        string collection = Path.Combine(folder, "noto.ttc");
        File.WriteAllBytes(collection, [0x74, 0x74, 0x63, 0x66, 0, 2, 0, 0, 0, 0, 0, 0]);

        // Here the lookup does find a Latin font, but its answer for Chinese is a collection,
        // which FontFile cannot use. With no named fonts, Latin comes first in the chain.
        var chain = FontLocator.Resolve([], log, pattern => pattern.Contains("zh") ? collection : FontLocator.DebianLatinFont);

        Assert.Equal(["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"], chain.Select(f => f.Name));
        Assert.Contains(log.Texts, t => t.Contains("noto.ttc") && t.Contains("collection"));
    }

    [Fact]
    public void Without_any_font_the_chain_is_empty_and_says_so()
    {
        var log = new EngineLog { WriteToConsole = false };

        // The last two paths replace the Debian fallbacks with files that do not exist, so the
        // result is the same on machines that have those fonts.
        var chain = FontLocator.Resolve([], log, _ => null, Path.Combine(folder, "a.ttf"), Path.Combine(folder, "b.ttf"));

        Assert.Empty(chain);
        Assert.Contains(log.Texts, t => t.Contains("no font with Chinese glyphs"));
        Assert.Contains(log.Texts, t => t.Contains("built-in font"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
