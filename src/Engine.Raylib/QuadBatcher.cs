using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Puts a frame's quads into as few batches as the drawing order allows. Each command of the draw list
/// becomes one run of quads (one quad, or the glyphs of one line of text) with one texture and one clip.
/// A run joins the latest batch of its texture and clip when no batch after that one overlaps it:
/// what it is moved before never shares a pixel with it, so the picture is the same as drawn in list order.
/// Otherwise it opens a new batch at the end. A clear is a batch of its own that nothing joins, so what
/// overlaps it stays on its side. Buffers are kept from frame to frame, so a steady frame allocates nothing.
/// </summary>
internal sealed class QuadBatcher
{
    /// <summary>How many batches back a run looks for its own; beyond that it opens a new one.</summary>
    private const int LookBack = 24;

    /// <summary>Pixels by which areas count as overlapping although they only come close.</summary>
    private const float Slack = 0.01f;

    private Quad[] quads = new Quad[1024];
    private Run[] runs = new Run[256];
    private Batch[] batches = new Batch[64];
    private int quadCount;
    private int runCount;
    private int runStart;

    /// <summary>When false, every run opens a new batch unless it continues the last one (list order only).</summary>
    public bool Reorder { get; set; } = true;

    public int BatchCount { get; private set; }

    public ReadOnlySpan<Batch> Batches => batches.AsSpan(0, BatchCount);

    public void Begin()
    {
        quadCount = 0;
        runCount = 0;
        BatchCount = 0;
        runStart = 0;
    }

    public void AddClear(Rect area, Color color)
    {
        ref var b = ref NewBatch();
        b = default;
        b.IsClear = true;
        b.ClearColor = color;
        b.Clip = area;
        b.Bounds = area;
        b.FirstRun = -1;
    }

    /// <summary>Adds a quad to the current run: corners A to D show the texture coordinates (u0, v0),
    /// (u1, v0), (u1, v1) and (u0, v1).</summary>
    public void AddQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u0, float v0, float u1, float v1, Color32 color)
    {
        if (quadCount == quads.Length)
        {
            Array.Resize(ref quads, quads.Length * 2);
        }

        quads[quadCount++] = new Quad { A = a, B = b, C = c, D = d, U0 = u0, V0 = v0, U1 = u1, V1 = v1, Color = color };
    }

    /// <summary>Ends the current run (the quads added since the last run) and puts it into a batch.</summary>
    public void EndRun(uint texture, bool clipped, Rect clip)
    {
        int first = runStart;
        int count = quadCount - first;
        runStart = quadCount;
        if (count == 0)
        {
            return;
        }

        var bounds = quads[first].Bounds;
        for (int i = first + 1; i < quadCount; i++)
        {
            bounds = Union(bounds, quads[i].Bounds);
        }

        if (clipped)
        {
            bounds = bounds.Intersect(clip);
        }

        if (runCount == runs.Length)
        {
            Array.Resize(ref runs, runs.Length * 2);
        }

        int run = runCount++;
        runs[run] = new Run { FirstQuad = first, QuadCount = count, Next = -1 };
        int target = FindBatch(texture, clipped, clip, bounds);
        if (target < 0)
        {
            ref var b = ref NewBatch();
            b = default;
            b.Texture = texture;
            b.Clipped = clipped;
            b.Clip = clip;
            b.Bounds = bounds;
            b.FirstRun = run;
            b.LastRun = run;
            return;
        }

        ref var joined = ref batches[target];
        runs[joined.LastRun].Next = run;
        joined.LastRun = run;
        joined.Bounds = Union(joined.Bounds, bounds);
    }

    public ReadOnlySpan<Quad> QuadsOf(in Run run) => quads.AsSpan(run.FirstQuad, run.QuadCount);

    public ref readonly Run RunAt(int index) => ref runs[index];

    /// <summary>Whether two areas may share a pixel: edges that touch, or nearly, count.</summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X <= b.XMax + Slack && b.X <= a.XMax + Slack && a.Y <= b.YMax + Slack && b.Y <= a.YMax + Slack;

    private static Rect Union(Rect a, Rect b) =>
        Rect.FromMinMax(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.XMax, b.XMax), MathF.Max(a.YMax, b.YMax)));

    private int FindBatch(uint texture, bool clipped, Rect clip, Rect bounds)
    {
        int last = Math.Max(0, BatchCount - (Reorder ? LookBack : 1));
        for (int i = BatchCount - 1; i >= last; i--)
        {
            ref readonly var b = ref batches[i];
            if (!b.IsClear && b.Texture == texture && b.Clipped == clipped && (!clipped || b.Clip == clip))
            {
                return i;
            }

            if (Overlap(b.Bounds, bounds))
            {
                return -1;
            }
        }

        return -1;
    }

    private ref Batch NewBatch()
    {
        if (BatchCount == batches.Length)
        {
            Array.Resize(ref batches, batches.Length * 2);
        }

        return ref batches[BatchCount++];
    }

    internal struct Quad
    {
        public Vector2 A;
        public Vector2 B;
        public Vector2 C;
        public Vector2 D;
        public float U0;
        public float V0;
        public float U1;
        public float V1;
        public Color32 Color;

        public readonly Rect Bounds => Rect.FromMinMax(Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D)), Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D)));
    }

    internal struct Run
    {
        public int FirstQuad;
        public int QuadCount;
        public int Next;
    }

    /// <summary>A texture's quads drawn together under one clip, or a clear of an area.</summary>
    internal struct Batch
    {
        public uint Texture;
        public bool Clipped;
        public Rect Clip;
        public Rect Bounds;
        public int FirstRun;
        public int LastRun;
        public bool IsClear;
        public Color ClearColor;
    }
}
