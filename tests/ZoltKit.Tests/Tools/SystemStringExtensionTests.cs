/*
 * Pins down the string extension methods: emptiness tests, splitting, number and date parsing,
 * character searches, removal and joining. Most tests are tables of input and expected result,
 * with null among the inputs where a method accepts it. Parsing tests run inside a CultureScope,
 * because their results depend on the current culture or must be shown not to. The last test
 * gathers the calls that must reject null.
 */
using System.Text;

namespace ZoltKit.Tests.Tools;

public sealed class SystemStringExtensionTests
{
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData(" \t ", false, true)]
    [InlineData(" a ", false, false)]
    public void Emptiness_tests_answer_for_missing_empty_and_blank_texts(string? text, bool empty, bool trimEmpty)
    {
        Assert.Equal(empty, text.IsNullOrEmpty());
        Assert.Equal(!empty, text.IsNotNullAndEmpty());
        Assert.Equal(trimEmpty, text.IsTrimNullOrEmpty());
        Assert.Equal(!trimEmpty, text.IsTrimNotNullAndEmpty());
    }

    [Theory]
    [InlineData(".a..b", '.', new[] { "", "a", "", "b" })]
    [InlineData("a,b,", ',', new[] { "a", "b", "" })]
    [InlineData("abc", ',', new[] { "abc" })]
    [InlineData("", ',', new[] { "" })]
    public void Split_keeps_empty_pieces(string text, char separator, string[] pieces) =>
        Assert.Equal(pieces, SystemStringExtension.Split(text, separator)); // text.Split(c) would bind to string's own Split

    /// <summary>
    /// Alternating separators across threads would expose one shared between calls. Splitting
    /// "a,b.c" on '.' by mistake gives "a,b" and "c", still two pieces, so the first piece is
    /// checked as well as the count.
    /// </summary>
    [Fact]
    public void Split_on_several_threads_at_once_uses_each_call_s_own_separator()
    {
        var wrong = 0;
        Parallel.For(0, 20_000, i =>
        {
            bool comma = i % 2 == 0;
            string[] pieces = SystemStringExtension.Split(comma ? "a,b.c" : "a.b,c", comma ? ',' : '.');
            if (pieces.Length != 2 || pieces[0] != "a")
            {
                // The loop body runs on several threads, so a plain increment could lose counts.
                Interlocked.Increment(ref wrong);
            }
        });

        Assert.Equal(0, wrong);
    }

    /// <summary>
    /// The expected -1 stands for "not parsed", since it is the fallback passed in. Surrounding
    /// blanks and a sign are accepted, while decimals and group separators are not, so "1,000"
    /// falls back even under en-US.
    /// </summary>
    [Theory]
    [InlineData("en-US", "42", 42)]
    [InlineData("en-US", " -7 ", -7)]
    [InlineData("en-US", "4.5", -1)]
    [InlineData("en-US", "1,000", -1)]
    [InlineData("en-US", "", -1)]
    [InlineData("en-US", null, -1)]
    [InlineData("de-DE", "4,5", -1)]
    public void ToInt_takes_whole_decimal_integers_only(string culture, string? text, int expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, text.ToInt(-1));
        // Without an argument the fallback is 0, so rows that expect -1 expect 0 here. A row whose
        // text really parsed to -1 would break this mapping.
        Assert.Equal(expected == -1 ? 0 : expected, text.ToInt());
    }

    /// <summary>
    /// The fallback -2 differs from every parsed value in the table, so a failed parse cannot pass
    /// for a real one.
    /// </summary>
    [Theory]
    [InlineData("en-US", "1.5", 1.5f)]
    [InlineData("en-US", "1,500.25", 1500.25f)]
    [InlineData("de-DE", "1,5", 1.5f)]
    [InlineData("de-DE", "1.5", 15f)] // "." groups thousands there
    [InlineData("en-US", "x", -2f)]
    [InlineData("en-US", null, -2f)]
    public void ToFloat_reads_the_current_culture(string culture, string? text, float expected)
    {
        using var _ = new CultureScope(culture);
        Assert.Equal(expected, text.ToFloat(-2f));
    }

    [Fact]
    public void ToDateTime_reads_the_current_culture_and_falls_back_to_the_zero_date_or_the_given_one()
    {
        var christmas = new DateTime(2026, 12, 25);
        using (new CultureScope("en-US"))
        {
            Assert.Equal(christmas, "12/25/2026".ToDateTime());
        }

        using (new CultureScope("de-DE"))
        {
            Assert.Equal(christmas, "25.12.2026".ToDateTime());
            // German dates put the day first, so 25 would have to be the month; parsing fails and
            // the zero date comes back.
            Assert.Equal(new DateTime(1, 1, 1, 0, 0, 0), "12/25/2026".ToDateTime());
            Assert.Equal(christmas, ((string?)null).ToDateTime(christmas));
        }
    }

    [Theory]
    [InlineData("abc123", false)]
    [InlineData("game中", true)]
    [InlineData("\u4e00", true)]
    [InlineData("\u9fa5", true)]
    [InlineData("\u4dff\u9fa6", false)] // just outside the range on either side
    [InlineData("", false)]
    public void HasChinese_looks_for_one_character_of_the_range(string text, bool expected) =>
        Assert.Equal(expected, text.HasChinese());

    /// <summary>
    /// A tab and a no-break space are white space too, but do not count here.
    /// </summary>
    [Theory]
    [InlineData("a b", true)]
    [InlineData("a\tb", false)]
    [InlineData("a\u00a0b", false)]
    [InlineData("", false)]
    public void HasSpace_counts_the_plain_blank_only(string text, bool expected) =>
        Assert.Equal(expected, text.HasSpace());

    [Fact]
    public void RemoveString_removes_the_targets_in_turn_from_each_result()
    {
        // Traced: removing "b" turns "abcabc" into "acac", and removing "ca" from that leaves
        // "ac".
        Assert.Equal("ac", "abcabc".RemoveString("b", "ca")); // "ca" only exists once the "b"s are gone
        Assert.Equal("abcabc", "abcabc".RemoveString());
    }

    [Fact]
    public void Format_builder_prefix_and_join()
    {
        Assert.Equal("a-1-a", "{0}-{1}-{0}".FillFormat("a", 1));
        Assert.Equal("", ((string?)null).Builder().ToString());
        var builder = "world".Builder();
        // The prefix is inserted into the builder itself and the same instance is returned, so
        // calls can be chained without a copy.
        Assert.Same(builder, builder.AddPrefix("hello "));
        Assert.Equal("hello world", builder.ToString());
        Assert.Equal("a, b, c", new[] { "a", "b", "c" }.StringJoin(", "));
        Assert.Equal("", Array.Empty<string>().StringJoin(", "));
    }

    public static TheoryData<Action> MissingTexts => new()
    {
        () => SystemStringExtension.Split(null!, '.'),
        () => ((string)null!).FillFormat(1),
        () => "{0}".FillFormat(null!),
        () => ((StringBuilder)null!).AddPrefix("a"),
        () => new StringBuilder().AddPrefix(null!),
        () => ((string)null!).HasChinese(),
        () => ((string)null!).HasSpace(),
        () => ((string)null!).RemoveString("a"),
        () => "a".RemoveString(null!),
        () => ((IEnumerable<string>)null!).StringJoin(","),
        () => new[] { "a" }.StringJoin(null!),
    };

    /// <summary>
    /// ThrowsAny also accepts subclasses such as ArgumentNullException, so the table does not fix
    /// the exact exception type.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingTexts))]
    public void Missing_text_or_sequence_is_an_argument_error(Action call) =>
        Assert.ThrowsAny<ArgumentException>(call);
}
