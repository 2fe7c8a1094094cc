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
        var (exitCode, output) = RunProgram("--scene", DemoScene.Name, "--size", "1280x720", "--frames", "20", "--screenshot", shot);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        Assert.Contains("DroidSansFallbackFull.ttf", output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var picture = new Screenshot(image);

        picture.AssertColor(DemoScene.RedImage.Center, 255, 0, 0);
        picture.AssertColor(new Vector2(DemoScene.MirroredImage.X + 30, DemoScene.MirroredImage.Center.Y), 0, 255, 0);
        picture.AssertColor(new Vector2(DemoScene.MirroredImage.XMax - 30, DemoScene.MirroredImage.Center.Y), 0, 0, 255);
        picture.AssertColor(new Vector2(DemoScene.GuiBox.X + 8, DemoScene.GuiBox.Y + 8), 255, 0, 255);
        picture.AssertColor(DemoScene.EmptyPlace, 13, 18, 31);
        picture.AssertColor(DemoScene.OnTheLine, 255, 255, 0);

        // Without its glyphs "游戏下载失败" would draw as the six question marks of the sample below it.
        var chinese = picture.Ink(DemoScene.ChineseText);
        var fallback = picture.Ink(DemoScene.FallbackText);
        int chineseInk = chinese.Count(x => x);
        int fallbackInk = fallback.Count(x => x);
        int differing = chinese.Zip(fallback).Count(p => p.First != p.Second);
        Assert.True(chineseInk > fallbackInk * 2, $"Chinese text has {chineseInk} lit pixels, the '?' sample {fallbackInk}");
        Assert.True(differing > chineseInk / 2, $"only {differing} pixels differ from the '?' sample");
        Assert.True(picture.DistinctCells(DemoScene.ChineseText, cells: 6, cellWidth: 40) == 6, "the six characters should look different");
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static (int ExitCode, string Output) RunProgram(params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "ZoltLobby.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string stdout = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, stdout + stderr.Result);
        }

        return (process.ExitCode, stdout + stderr.Result);
    }

    /// <summary>The screenshot, top row first, read in draw space (pixels from the top-left corner).</summary>
    private sealed class Screenshot(ImageResult image)
    {
        public (int R, int G, int B) At(int x, int y)
        {
            int i = ((y * image.Width) + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public void AssertColor(Vector2 place, int r, int g, int b)
        {
            var c = At((int)place.X, (int)place.Y);
            Assert.True(
                Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12,
                $"at {place} expected ({r}, {g}, {b}), found {c}");
        }

        /// <summary>For each pixel of the area, row by row: whether text lit it (bright on the black box).</summary>
        public bool[] Ink(Engine.Rect area)
        {
            var lit = new List<bool>();
            for (int y = (int)area.Y; y < (int)area.YMax; y++)
            {
                for (int x = (int)area.X; x < (int)area.XMax; x++)
                {
                    var c = At(x, y);
                    lit.Add(c.R + c.G + c.B > 3 * 128);
                }
            }

            return lit.ToArray();
        }

        /// <summary>How many of the first <paramref name="cells"/> character cells differ from every other one.</summary>
        public int DistinctCells(Engine.Rect area, int cells, int cellWidth)
        {
            var patterns = Enumerable.Range(0, cells)
                .Select(i => Ink(new Engine.Rect(area.X + (i * cellWidth), area.Y, cellWidth, area.Height)))
                .ToArray();
            return patterns.Count(p => patterns.Count(q => q.Zip(p).Count(z => z.First != z.Second) < 20) == 1);
        }
    }
}
