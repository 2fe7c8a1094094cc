/*
 * Renders 20 frames of the demo scene in a real window, then compares the saved screenshot with
 * the positions DemoScene publishes. Shapes are probed by colour at single points, while text is
 * judged by which pixels are lit. The screenshot lives in a temporary folder that Dispose deletes.
 */
using System.Diagnostics;
using System.Numerics;
using Desktop;
using StbImageSharp;

namespace Tests;

/// <summary>Runs the program in a real window on the demo scene and checks its screenshot.</summary>
public sealed class WindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("window").FullName;

    [WindowFact]
    public void The_demo_scene_shows_its_colours_in_place_and_chinese_text_as_glyphs()
    {
        string shot = Path.Combine(folder, "demo.png");
        var (exitCode, output) = ProgramRunner.Run(null, "--scene", DemoScene.Name, "--size", "1280x720", "--frames", "20", "--screenshot", shot);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        Assert.Contains("DroidSansFallbackFull.ttf", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var picture = new Screenshot(image);

        picture.AssertColor(DemoScene.RedImage.Center, 255, 0, 0);
        // Probing 30 pixels in from each side tells left from right, so an image drawn the other
        // way round fails even with the right colours.
        picture.AssertColor(new Vector2(DemoScene.MirroredImage.X + 30, DemoScene.MirroredImage.Center.Y), 0, 255, 0);
        picture.AssertColor(new Vector2(DemoScene.MirroredImage.XMax - 30, DemoScene.MirroredImage.Center.Y), 0, 0, 255);
        picture.AssertColor(new Vector2(DemoScene.GuiBox.X + 8, DemoScene.GuiBox.Y + 8), 255, 0, 255);
        picture.AssertColor(DemoScene.EmptyPlace, 13, 18, 31);
        picture.AssertColor(DemoScene.OnTheLine, 255, 255, 0);
        // The ray may land on the point's own row or the one above it, so cyan in either counts.
        var aboveRay = DemoScene.OnTheDebugRay - new Vector2(0, 1);
        bool onRay = new[] { aboveRay, DemoScene.OnTheDebugRay }.Any(p => picture.IsColor(p, 0, 255, 255));
        Assert.True(onRay, $"the debug ray is not drawn at {DemoScene.OnTheDebugRay}");
        // Background 8 pixels lower shows that the ray is a thin line, not a filled area.
        picture.AssertColor(DemoScene.OnTheDebugRay + new Vector2(0, 8), 13, 18, 31);

        // Without its glyphs "游戏下载失败" would draw as the six question marks of the sample below it.
        var chinese = picture.Ink(DemoScene.ChineseText);
        var fallback = picture.Ink(DemoScene.FallbackText);
        int chineseInk = chinese.Count(x => x);
        int fallbackInk = fallback.Count(x => x);
        int differing = chinese.Zip(fallback).Count(p => p.First != p.Second);
        // With 300 lit pixels in the sample, the Chinese text needs at least 601.
        Assert.True(chineseInk > fallbackInk * 2, $"Chinese text has {chineseInk} lit pixels, the '?' sample {fallbackInk}");
        Assert.True(differing > chineseInk / 2, $"only {differing} pixels differ from the '?' sample");
        // A cell counts only when each other cell differs from it in at least 20 pixels, so six
        // identical glyphs would give 0, not 1.
        Assert.True(picture.DistinctCells(DemoScene.ChineseText, cells: 6, cellWidth: 40) == 6, "the six characters should look different");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
