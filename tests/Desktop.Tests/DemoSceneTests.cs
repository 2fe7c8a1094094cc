/*
 * Loads the demo scene into a test world with a headless renderer, runs ten frames and checks that
 * its texts and shapes were drawn and that nothing was logged as a warning or worse.
 */
using Desktop;
using Engine;

namespace Tests;

public class DemoSceneTests
{
    [Fact]
    public void The_demo_scene_draws_each_kind_of_thing_headless_without_errors()
    {
        using var t = new TestWorld();
        var backend = new HeadlessBackend(1280, 720);
        t.World.AttachRenderer(backend);
        t.World.Scenes.RegisterBuiltIn(DemoScene.Name, _ => DemoScene.Build(t.World));
        t.World.Scenes.Load(DemoScene.Name);

        t.Frames(10);

        var texts = backend.DrawnTexts();
        Assert.Contains("游戏下载失败", texts);
        Assert.Contains("正在下载 …", texts);
        Assert.Contains("GUI 方框 box", texts);
        // Things without text are recognised by the type of the object that issued the draw.
        var sources = backend.DrawnSources();
        Assert.Contains(sources, s => s is ParticleEmitter);
        Assert.Contains(sources, s => s is Polyline);
        Assert.Contains(sources, s => s is RawImage);
        Assert.DoesNotContain(t.Log.Lines, l => l.Kind is LogKind.Error or LogKind.Exception or LogKind.Warning);
    }
}
