using Engine;

namespace Tests;

/// <summary>
/// What a sample game's screen shows of the sample camera (the program's photos of people side by side,
/// swaying from side to side): the camera picture in the scene's top-right corner, mirrored, with the camera
/// manager's pose drawing on a person; and where the persons' heads and shoulders lie on the whole screen,
/// the pose view space being the camera picture mirrored and fitted to the screen. The sway's place at the
/// screenshot is read from the corner itself: it is the one layout of the sample camera whose picture the
/// corner shows, so the checks do not depend on how fast the program ran.
/// </summary>
internal sealed class CameraCorner
{
    /// <summary>The size of the pictures the sample games' camera manager asks for.</summary>
    public const int CameraWidth = 640;

    public const int CameraHeight = 360;

    // The preview, 480 by 270 of the 1920 by 1080 canvas centred 270 and 165 in from the top-right corner,
    // at 1280 by 720: 320 by 180 pixels from (940, 20).
    private const int Left = 940;
    private const int Top = 20;
    private const int Width = 320;
    private const int Height = 180;

    /// <summary>The photos' own size (both 512 by 512).</summary>
    private const double PhotoHeight = 512;

    private readonly Screenshot picture;
    private readonly IReadOnlyList<(int X, int Width, int Height)> layout;

    private CameraCorner(Screenshot picture, IReadOnlyList<(int X, int Width, int Height)> layout)
    {
        this.picture = picture;
        this.layout = layout;
    }

    /// <summary>The persons of the sample camera, in the photos' name order, with places in photo pixels (y down).</summary>
    public static IReadOnlyList<Person> Persons { get; } =
    [
        // astronaut.png: the eyes at (205, 100) and (247, 103), the nose at (224, 122).
        new("the astronaut", 0, (225, 108), [(113, 236), (304, 258)]),
        // camera.png, the man seen from his side: the eye at (235, 147), the nose at (250, 164), the ear at
        // (187, 137); the near shoulder at (105, 175), the far one behind his collar at (220, 200).
        new("the man with the camera", 1, (224, 149), [(105, 175), (220, 200)]),
    ];

    /// <summary>
    /// Finds the sample camera's picture in the corner: of all the places the sway takes the photos to, the
    /// one whose picture (mirrored, at half size, as the preview shows it) is nearest to the corner. The
    /// corner must show it closely: the camera picture fills the corner.
    /// </summary>
    public static CameraCorner Read(Screenshot picture)
    {
        using var source = new SampleCameraSource(CameraDeviceLists.SamplePhotos(new Folders()));
        source.Open(CameraWidth, CameraHeight, CameraFeed.DefaultFrameRate);
        var pixels = new Color32[CameraWidth * CameraHeight];
        var places = new HashSet<int>();
        double best = double.MaxValue;
        IReadOnlyList<(int X, int Width, int Height)> bestLayout = [];
        for (int step = 0; step <= 1000; step++)
        {
            // Half a sway, from one end to the other, passes every place.
            double seconds = (SampleCameraSource.SwaySeconds / 4) + (step * SampleCameraSource.SwaySeconds / 2 / 1000);
            var at = source.Layout(CameraWidth, CameraHeight, seconds);
            if (!places.Add(at[0].X))
            {
                continue;
            }

            source.Capture(pixels, CameraWidth, CameraHeight, 0, seconds);
            double difference = DifferenceTo(picture, pixels);
            if (difference < best)
            {
                best = difference;
                bestLayout = at;
            }
        }

        Assert.True(places.Count > 20, $"the sway should move the photos; {places.Count} places");
        Assert.True(best < 8, $"the corner should show the sample camera's picture; it differs by {best:F1} per channel where it is nearest (the photos at x {string.Join(", ", bestLayout.Select(p => p.X))})");
        return new CameraCorner(picture, bestLayout);
    }

    /// <summary>Where a point of a person's photo lies in the corner.</summary>
    public (double X, double Y) InCorner(Person person, (double X, double Y) point)
    {
        var (x, y) = InCamera(person, point);
        return (Left + ((CameraWidth - x) * Width / CameraWidth), Top + ((CameraHeight - y) * Height / CameraHeight));
    }

    /// <summary>
    /// Where a point of a person's photo lies on the whole screen after its trip through the pose view space:
    /// the camera manager publishes stored pixel (x, y) at (1920 / 640 × (640 − x), y × 1080 / 360), the game
    /// fits 1920 by 1080 to the screen with y downwards.
    /// </summary>
    public (double X, double Y) OnScreen(Person person, (double X, double Y) point)
    {
        var (x, y) = InCamera(person, point);
        return ((CameraWidth - x) * picture.Width / CameraWidth, (CameraHeight - y) * picture.Height / CameraHeight);
    }

    /// <summary>
    /// The camera manager's pose drawing (green keypoint discs, blue lines and boxes) lies on a person: discs
    /// at the head and at both shoulders. Gives the persons it lies on (one, or two when the picture kept the
    /// drawing of the frame before).
    /// </summary>
    public IReadOnlyList<Person> AssertPoseDrawingOnPerson()
    {
        // A little inside the corner: a person not found is drawn at stored pixel (0, 0), the corner's edge.
        var discs = picture.Find(c => c.G > 150 && c.R < 100 && c.B < 100, Left + 2, Top + 2, Left + Width - 2, Top + Height - 2);
        int lines = picture.Find(c => c.B > 150 && c.R < 100 && c.G < 100, Left + 2, Top + 2, Left + Width - 2, Top + Height - 2).Count;
        Assert.True(discs.Count > 20 && lines > 20, $"the pose drawing should show in the corner; {discs.Count} disc and {lines} line pixels");

        var on = Persons.Where(p => Near(discs, InCorner(p, p.Head), 12) >= 3 && p.Shoulders.All(s => Near(discs, InCorner(p, s), 10) >= 1)).ToList();
        Assert.True(
            on.Count > 0,
            $"the pose drawing should lie on a person's head and shoulders; the heads are at {string.Join(" and ", Persons.Select(p => Show(InCorner(p, p.Head))))}, the discs' pixels at {string.Join(" ", discs.Take(60).Select(d => Show(d)))}");
        return on;
    }

    /// <summary>
    /// The game's skeletons lie on the persons, upright, one on each: around each person's head the game's
    /// head keypoints (drawn in <paramref name="head"/>), at both shoulders, below the head, its other keypoints
    /// (drawn in <paramref name="point"/>). The corner is left out. Gives the persons with a skeleton on them.
    /// </summary>
    public IReadOnlyList<Person> AssertSkeletonsOnPersons(Func<(int R, int G, int B), bool> head, Func<(int R, int G, int B), bool> point)
    {
        bool Outside((int X, int Y) p) => p.X < Left - 8 || p.X >= Left + Width + 8 || p.Y >= Top + Height + 8;
        var heads = picture.Find(head, 0, 0, picture.Width, picture.Height).Where(Outside).ToList();
        var points = picture.Find(point, 0, 0, picture.Width, picture.Height).Where(Outside).ToList();
        Assert.True(heads.Count > 150 && points.Count > 500, $"the game should draw a person's keypoints: {heads.Count} head and {points.Count} other keypoint pixels");

        // Each head keypoint pixel belongs to the person whose head is nearest.
        var byPerson = heads.GroupBy(h => Persons.MinBy(p => Distance(OnScreen(p, p.Head), h))!).ToList();
        var found = new List<Person>();
        foreach (var group in byPerson.Where(g => g.Count() > 150))
        {
            var person = group.Key;
            (double X, double Y) drawnHead = (group.Average(p => p.X), group.Average(p => p.Y));
            var expected = OnScreen(person, person.Head);
            Assert.True(
                Distance(expected, drawnHead) < 25,
                $"the game's head keypoints (around {Show(drawnHead)}) should lie on {person.Name}'s head at {Show(expected)}");
            foreach (var shoulder in person.Shoulders)
            {
                var at = OnScreen(person, shoulder);
                // The estimation places the shoulders of a photo this small up to about 30 photo pixels from these.
                var near = points.Where(p => Distance(at, p) < 40).ToList();
                Assert.True(near.Count > 10, $"the game should draw {person.Name}'s shoulder at {Show(at)}; {near.Count} keypoint pixels there");
                Assert.True(near.Average(p => p.Y) > drawnHead.Y + 10, $"{person.Name}'s shoulder (at y {near.Average(p => p.Y):F0}) should be drawn below the head (at y {drawnHead.Y:F0})");
            }

            found.Add(person);
        }

        Assert.True(found.Count > 0, $"the game's head keypoints should lie on a person's head: {string.Join(" or ", Persons.Select(p => $"{p.Name}'s at {Show(OnScreen(p, p.Head))}"))}; drawn near {string.Join(", ", byPerson.Select(g => $"{g.Key.Name} ({g.Count()} pixels)"))}");
        return found;
    }

    /// <summary>Stored pixel (x, y from the bottom row) of the camera picture of a point of a person's photo:
    /// the photos stand on the picture's bottom edge, <see cref="layout"/> giving their left column and size.</summary>
    private (double X, double Y) InCamera(Person person, (double X, double Y) point)
    {
        var (x, _, height) = layout[person.Photo];
        double scale = height / PhotoHeight;
        return (x + (point.X * scale), height - (point.Y * scale));
    }

    /// <summary>
    /// The mean difference per channel between the corner (a little inside its edges) and a camera picture
    /// (stored bottom row first) as the preview shows it: mirrored, each screen pixel the mean of a 2 by 2
    /// block. The worst 5 % of the pixels are left out: the pose drawing covers a few.
    /// </summary>
    private static double DifferenceTo(Screenshot picture, Color32[] camera)
    {
        var differences = new List<int>((Width - 4) * (Height - 4));
        for (int j = 2; j < Height - 2; j++)
        {
            int row = CameraHeight - 2 - (2 * j); // the lower of the two stored rows under screen row j
            for (int i = 2; i < Width - 2; i++)
            {
                int column = CameraWidth - 2 - (2 * i);
                var a = camera[(row * CameraWidth) + column];
                var b = camera[(row * CameraWidth) + column + 1];
                var c = camera[((row + 1) * CameraWidth) + column];
                var d = camera[((row + 1) * CameraWidth) + column + 1];
                var shown = picture.At(Left + i, Top + j);
                differences.Add(
                    Math.Abs(shown.R - ((a.R + b.R + c.R + d.R) / 4)) +
                    Math.Abs(shown.G - ((a.G + b.G + c.G + d.G) / 4)) +
                    Math.Abs(shown.B - ((a.B + b.B + c.B + d.B) / 4)));
            }
        }

        differences.Sort();
        return differences.Take(differences.Count * 95 / 100).Average() / 3;
    }

    private static int Near(List<(int X, int Y)> places, (double X, double Y) at, double radius) =>
        places.Count(p => Distance(at, p) < radius);

    private static double Distance((double X, double Y) a, (double X, double Y) b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private static string Show((double X, double Y) p) => $"({p.X:F0}, {p.Y:F0})";

    /// <summary>A person of the sample camera: the photo's place in name order, its head (the middle of the
    /// face) and its two shoulders, in photo pixels.</summary>
    internal sealed record Person(string Name, int Photo, (double X, double Y) Head, (double X, double Y)[] Shoulders)
    {
        public override string ToString() => Name;
    }
}
