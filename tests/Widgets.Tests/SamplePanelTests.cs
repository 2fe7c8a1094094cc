/*
 * Checks how three sample panels hold their data object, and how UITestDataPanel listens for
 * texture requests on the global event system. Small probe subclasses expose the inherited mUIData
 * field as BaseData, so that a test can compare it with the Data property. Registrations and other
 * static state outlive a world, so they are reset before and after each test.
 */
using Data;
using Engine;
using Tests;
using ZoltKit;
using ZoltKit.Example;

namespace Widgets.Tests;

public sealed class SamplePanelTests : IDisposable
{
    private readonly TestWorld test;

    public SamplePanelTests()
    {
        ResetProcessState();
        test = new TestWorld();
    }

    public void Dispose()
    {
        // The world goes first, so that whatever its disposal leaves in static state is cleared by
        // the reset after it.
        test.Dispose();
        ResetProcessState();
    }

    [Fact]
    public void Each_panel_keeps_data_of_its_own_class_and_replaces_any_other_with_a_fresh_object()
    {
        var bridge = Add<ProbeBridge>();
        var own = new CommunicationBridgeData();
        bridge.Init(own);
        Assert.Same(own, bridge.Data);
        Assert.Same(own, bridge.BaseData);

        var testss = Add<ProbeTestss>();
        // Data of another panel's class is not kept: Init puts a new object of the panel's own
        // class in its place, just as it does for null below.
        testss.Init(new CommunicationBridgeData());
        Assert.IsType<UITtestssPanelData>(testss.Data);
        Assert.Same(testss.Data, testss.BaseData);

        var dataPanel = Add<ProbeTestData>();
        dataPanel.Init(null);
        Assert.IsType<UITestDataPanelData>(dataPanel.Data);
        Assert.Same(dataPanel.Data, dataPanel.BaseData);

        Assert.Equal(
            new[] { "CommunicationBridge", "UITestDataPanel", "UITtestssPanel" },
            new[] { ZoltKit.Example.CommunicationBridge.Name, UITestDataPanel.Name, UITtestssPanel.Name });
    }

    [Fact]
    public void Data_is_made_on_first_read_and_clearing_drops_it_with_the_bound_elements()
    {
        var panel = Add<ProbeTestss>();
        var first = panel.Data;
        Assert.Same(first, panel.Data);
        // Reading Data creates and remembers an object without filling mUIData; only Init sets
        // that field.
        Assert.Null(panel.BaseData);

        panel.Init(null);
        panel.Image = panel.SceneObject.AddComponent<Image>();
        panel.Butto = panel.SceneObject.AddComponent<Button>();
        var initialised = panel.Data;
        panel.Clear();

        Assert.Null(panel.BaseData);
        Assert.Null(panel.Image);
        Assert.Null(panel.Butto);
        // Clearing must also drop the object remembered by Data, so the next read makes a new one.
        Assert.NotSame(initialised, panel.Data);
    }

    [Fact]
    public void Every_test_data_panel_initialisation_adds_a_lasting_listener_that_logs_each_texture_request()
    {
        var cameraTexture = new Texture(4, 4);
        int unsetCallbacks = 0;
        // Answers requests in place of a camera. It is registered before the panels exist so that
        // it also hears the requests they send from Init, which carry no callback.
        TypeEventSystem.Global.Register<GetWebCamTexture>(e =>
        {
            if (e.ac is null)
            {
                unsetCallbacks++;
            }

            e.ac?.Invoke(cameraTexture);
        });

        Add<UITestDataPanel>().Init(null);
        Assert.Equal(new[] { "hahhaa" }, test.Texts);

        var second = Add<UITestDataPanel>();
        second.Init(null);
        // Each Init adds a listener and then sends a request that every panel listener logs: one
        // line for the first panel, two more for the second, three in all.
        Assert.Equal(3, test.Texts.Count(t => t == "hahhaa"));

        // Destroying the panel does not remove its listener, so the request sent below is logged
        // twice more, making five. The two unset callbacks come from the two Init calls.
        test.World.Destroy(second.SceneObject);
        test.Frames(1);
        Texture? received = null;
        TypeEventSystem.Global.Send(new GetWebCamTexture { ac = t => received = t });

        Assert.Same(cameraTexture, received);
        Assert.Equal(2, unsetCallbacks);
        Assert.Equal(5, test.Texts.Count(t => t == "hahhaa"));
    }

    private static void ResetProcessState()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }

    private T Add<T>()
        where T : Component, new() => test.World.CreateObject(typeof(T).Name).AddComponent<T>();

    private sealed class ProbeBridge : ZoltKit.Example.CommunicationBridge
    {
        public IUIData? BaseData => mUIData;
    }

    private sealed class ProbeTestss : UITtestssPanel
    {
        public IUIData? BaseData => mUIData;

        public void Clear() => ClearUIComponents();
    }

    private sealed class ProbeTestData : UITestDataPanel
    {
        public IUIData? BaseData => mUIData;
    }
}
