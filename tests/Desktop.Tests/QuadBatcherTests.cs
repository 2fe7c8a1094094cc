using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Tests;

/// <summary>
/// How the window puts a frame's quads into batches. A case is a list of runs, one per command, each
/// written "texture:x,y,w,h" (or "texture:x,y,w,h@clip" with clip "x,y,w,h"; "clear:x,y,w,h" for a clear);
/// the batches come out as "texture[run run …]" in drawing order.
/// </summary>
public sealed class QuadBatcherTests
{
    [Theory]
    // Quads that share no pixel gather by texture, each batch keeping its runs in list order.
    [InlineData("1:0,0,10,10 2:20,0,10,10 1:40,0,10,10 2:60,0,10,10", "1[0 2] 2[1 3]")]
    // One that overlaps a quad of another texture stays after it.
    [InlineData("1:0,0,10,10 2:5,5,10,10 1:8,8,10,10", "1[0] 2[1] 1[2]")]
    // It may still join a batch further back when what lies between does not overlap it.
    [InlineData("1:0,0,10,10 2:100,0,10,10 3:0,50,10,10 1:200,0,10,10", "1[0 3] 2[1] 3[2]")]
    // Edges that touch count as overlapping.
    [InlineData("1:0,0,10,10 2:10,0,10,10 1:20,0,10,10", "1[0] 2[1] 1[2]")]
    // A clear is crossed only by what lies outside it.
    [InlineData("1:0,0,10,10 clear:0,0,100,100 1:20,20,10,10", "1[0] clear 1[2]")]
    [InlineData("1:0,0,10,10 clear:50,50,50,50 1:20,20,10,10", "1[0 2] clear")]
    // Different clips never share a batch; the same clip does.
    [InlineData("1:0,0,10,10@0,0,50,50 1:20,0,10,10 1:40,0,10,10@0,0,50,50", "1[0 2] 1[1]")]
    // A quad clipped away from what it would overlap is judged by what it can draw.
    [InlineData("1:0,0,10,10 2:0,0,10,10@20,0,50,50 1:5,5,10,10", "1[0 2] 2[1]")]
    public void Runs_gather_by_texture_and_clip_only_where_nothing_between_shares_a_pixel(string runs, string batches)
    {
        Assert.Equal(batches, Plan(runs, reorder: true));
    }

    [Fact]
    public void Without_reordering_only_neighbours_of_one_texture_share_a_batch()
    {
        Assert.Equal("1[0 1] 2[2] 1[3]", Plan("1:0,0,10,10 1:20,0,10,10 2:40,0,10,10 1:60,0,10,10", reorder: false));
    }

    [Fact]
    public void A_run_of_glyphs_is_one_run_bounded_by_all_its_quads()
    {
        var batcher = new QuadBatcher();
        batcher.Begin();
        AddRect(batcher, 1, new Rect(0, 0, 10, 10));
        batcher.EndRun(1, false, default);
        AddRect(batcher, 2, new Rect(0, 40, 10, 10));
        batcher.EndRun(2, false, default);

        // Its first glyph lies apart from both quads before it; its second overlaps the quad of texture 2.
        AddRect(batcher, 1, new Rect(100, 0, 10, 10));
        AddRect(batcher, 1, new Rect(5, 45, 10, 10));
        batcher.EndRun(1, false, default);

        Assert.Equal("1[0] 2[1] 1[2]", Describe(batcher));
        Assert.Equal(2, batcher.QuadsOf(batcher.RunAt(batcher.Batches[2].FirstRun)).Length);
    }

    private static string Plan(string runs, bool reorder)
    {
        var batcher = new QuadBatcher { Reorder = reorder };
        batcher.Begin();
        var commandOfRun = new List<int>();
        var commands = runs.Split(' ');
        for (int command = 0; command < commands.Length; command++)
        {
            string run = commands[command];
            var (head, clipText) = run.Contains('@') ? (run[..run.IndexOf('@')], run[(run.IndexOf('@') + 1)..]) : (run, null);
            var parts = head.Split(':');
            var area = ParseRect(parts[1]);
            if (parts[0] == "clear")
            {
                batcher.AddClear(area, Color.Black);
                continue;
            }

            uint texture = uint.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            AddRect(batcher, texture, area);
            batcher.EndRun(texture, clipText is not null, clipText is null ? default : ParseRect(clipText));
            commandOfRun.Add(command);
        }

        return Describe(batcher, commandOfRun);
    }

    private static void AddRect(QuadBatcher batcher, uint texture, Rect r) =>
        batcher.AddQuad(new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.Y), 0, 0, 1, 1, new Color32((byte)texture, 0, 0));

    private static Rect ParseRect(string text)
    {
        var v = text.Split(',').Select(p => float.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>The batches, each run named by the number of its command in the list (clears count too).</summary>
    private static string Describe(QuadBatcher batcher, IReadOnlyList<int>? commandOfRun = null)
    {
        var parts = new List<string>();
        foreach (var b in batcher.Batches)
        {
            if (b.IsClear)
            {
                parts.Add("clear");
                continue;
            }

            var numbers = new List<int>();
            for (int r = b.FirstRun; r >= 0; r = batcher.RunAt(r).Next)
            {
                numbers.Add(commandOfRun?[r] ?? r);
            }

            parts.Add($"{b.Texture}[{string.Join(' ', numbers)}]");
        }

        return string.Join(' ', parts);
    }
}
