/*
 * Follows UI panels through UIKit from opening to closing, in a KitWorld with the templates of
 * PanelContent installed. The panels record their hooks in order, and the tests compare that
 * record with the state, the transform and the logged texts. Animations move only while the world
 * runs, so tests advance it by frames or seconds before they look at the result. Start turns a
 * word from the test data into a transition.
 */
using System.Numerics;
using Engine;

namespace ZoltKit.Tests.Panels;

public sealed class UIPanelTests : IDisposable
{
    private readonly KitWorld k = new();

    /// <summary>
    /// The templates must be in place before the first open, since a panel without one opens as
    /// null.
    /// </summary>
    public UIPanelTests() => PanelContent.Install(k.World);

    public void Dispose() => k.Dispose();

    /// <summary>
    /// Each read of Instance logs a line, so a test that looks at the last text must do so before
    /// it reads Root again.
    /// </summary>
    private ZoltKitUIRoot Root => ZoltKitUIRoot.Instance!;

    [Fact]
    public void A_new_panel_opens_stretched_under_its_layer_shown_before_it_is_initialised_and_a_second_open_only_shows_it()
    {
        var data = new NamedData("first");

        var panel = UIKit.OpenPanel<TestPanel>(UILevel.PopUI, false, data)!;

        // The direct open runs OnOpen without data and gives the data to OnInit last, which is why
        // Data still holds it afterwards. The asynchronous open uses the opposite order and ends
        // with no data.
        Assert.Equal(["OnOpen:none", "OnShow", "OnInit:first"], panel.Hooks);
        Assert.Same(data, panel.Data);
        Assert.Equal((PanelState.Opening, true, Vector3.One), (panel.State, panel.SceneObject.ActiveSelf, panel.Transform.LocalScale));
        Assert.Equal("TestPanel", panel.Name);
        Assert.Same(Root.PopUI, panel.Transform.Parent);
        var rect = (UiRect)panel.Transform;
        // The template has anchors (0, 0) to (0.5, 0.5) and offsets (10, 20) and (-30, -40);
        // opening replaces them with a full stretch and zero offsets.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.OffsetMin, rect.OffsetMax));
        Assert.Contains("panels长度:0", k.Texts);

        // Deactivated directly, without a hide, so that no further hook is recorded and the second
        // open has something to show.
        panel.SceneObject.SetActive(false);
        var again = UIKit.OpenPanel<TestPanel>(UILevel.Common, false, new NamedData("second"));

        Assert.Same(panel, again);
        Assert.Equal("要打开的面板已经存在:TestPanel", k.Texts[^1]);
        // The second open adds one OnShow and nothing else: its level and its data are dropped,
        // and the panel stays under PopUI with the first data.
        Assert.Equal(["OnOpen:none", "OnShow", "OnInit:first", "OnShow"], panel.Hooks);
        Assert.Same(data, panel.Data);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Same(Root.PopUI, panel.Transform.Parent);
    }

    [Fact]
    public void A_rect_away_from_the_corners_keeps_its_anchors_and_a_level_without_a_layer_stays_at_the_top_of_the_scene()
    {
        var framed = UIKit.OpenPanel<FramedPanel>()!;
        var toast = UIKit.OpenPanel<TestPanel>(UILevel.Toast)!;

        var rect = (UiRect)framed.Transform;
        Assert.Equal((new Vector2(0.2f), new Vector2(0.8f)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((new Vector2(10, 20), new Vector2(-30, -40)), (rect.OffsetMin, rect.OffsetMax));
        Assert.Same(Root.Common, framed.Transform.Parent);
        // Toast has no layer in the root, so the panel gets no parent and lands in the active
        // scene.
        Assert.Null(toast.Transform.Parent);
        Assert.Same(k.World.Scenes.ActiveScene, toast.SceneObject.Scene);
    }

    [Fact]
    public void An_asynchronous_open_initialises_first_then_opens_and_calls_back_at_the_end_of_an_animated_show()
    {
        int called = 0;
        UIKit.OpenPanelAsync<AnimatedPanel>(true, UILevel.Common, () => called++, new NamedData("data"));
        Assert.True(k.World.RunUntil(() => called > 0, 600));

        var panel = UIManager.GetPanel<AnimatedPanel>()!;
        Assert.Equal(["OnInit:data", "OnOpen:none", "OnShow"], panel.Hooks);
        Assert.Null(panel.Data); // the open hands no data and replaces what the initialisation stored
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);

        panel.SceneObject.SetActive(false);
        UIKit.OpenPanelAsync<AnimatedPanel>(true, UILevel.Common, () => called++);
        // Two seconds outlast a full animated show, so a callback that was merely late would also
        // be counted here.
        k.Test.RunFor(2);

        Assert.True(panel.SceneObject.ActiveSelf); // shown again at once, without animation and without the call
        Assert.Equal(1, called);
    }

    [Fact]
    public void An_animated_show_grows_the_scale_from_zero_for_about_1_63_seconds_then_sets_it_to_one_and_calls_back()
    {
        var panel = UIKit.OpenPanel<AnimatedPanel>()!;
        double started = k.World.Time.SinceStart;
        double? done = null;

        // The panel already stands at full scale; an animated show puts it back to zero before it
        // grows.
        panel.Show(true, () => done = k.World.Time.SinceStart);
        Assert.Equal(Vector3.Zero, panel.Transform.LocalScale);
        k.Test.RunFor(0.8);
        // After 0.8 seconds each axis has reached 0.8/√3, about 0.46. The whole way from zero to
        // one is √3, about 1.73, long; stopping 0.1 short of it fits the 1.63 seconds, and the
        // range below leaves room for frame steps.
        Assert.InRange(panel.Transform.LocalScale.X, 0.4f, 0.5f); // 1/√3 per second along each axis
        k.Test.RunFor(1);

        Assert.InRange(done!.Value - started, 1.55, 1.7);
        Assert.Equal(Vector3.One, panel.Transform.LocalScale);
    }

    [Fact]
    public void An_animated_close_hides_at_once_and_closes_and_destroys_the_panel_once_the_hide_has_finished()
    {
        var panel = UIKit.OpenPanel<AnimatedPanel>()!;
        panel.Hooks.Clear();

        panel.Close(true, null);

        // OnHide comes at once, but OnClose only after the hide has finished, so the panel still
        // exists while it shrinks.
        Assert.Equal(["OnHide"], panel.Hooks);
        Assert.Equal(PanelState.Hide, panel.State);
        Assert.True(k.World.RunUntil(() => panel.IsDestroyed, 300));
        Assert.Equal(["OnHide", "OnClose"], panel.Hooks);
        Assert.Contains("关闭AnimatedPanel传递过来的的事件为null", k.Texts);
        // This lookup is what logs the text checked next, so the two lines must keep their order.
        Assert.Null(UIKit.GetPanel<AnimatedPanel>());
        Assert.Equal("Panel AnimatedPanel is not currently loaded.", k.Texts[^1]);
    }

    [Theory]
    [InlineData("show", "close", "destroyed")] // the close's hide would fight the show and never end
    [InlineData("show", "hide", "hidden")]
    [InlineData("hide", "show", "shown")]
    [InlineData("hide", "show at once", "shown")] // the hide's companion would deactivate it later
    [InlineData("close", "show at once", "destroyed")] // a close is final
    public void A_transition_started_while_another_runs_takes_over_so_the_panel_ends_as_last_asked(string first, string second, string end)
    {
        var panel = UIKit.OpenPanel<AnimatedPanel>()!;
        Start(panel, first);
        // Half a second is well inside the first transition of about 1.63 seconds, so the second
        // one really interrupts it. The three seconds below are enough for the second to end and
        // for a surviving first one to do its damage.
        k.Test.RunFor(0.5);

        Start(panel, second);
        k.Test.RunFor(3);

        // Destruction is asked first; otherwise a destroyed panel would be reported as shown or
        // hidden.
        var state = panel.IsDestroyed ? "destroyed" : panel.SceneObject.ActiveSelf ? "shown" : "hidden";
        Assert.Equal(end, state);
        if (end == "shown")
        {
            Assert.Equal(Vector3.One, panel.Transform.LocalScale);
        }
        else
        {
            Assert.True(panel.Transform.LocalScale.Length() <= 0.1f); // deactivated once within 0.1 of zero
        }
    }

    [Fact]
    public void Two_asynchronous_opens_in_flight_leave_one_panel()
    {
        // Both opens start before a frame has run, so neither finds a registered panel to show.
        UIKit.OpenPanelAsync<TestPanel>(false);
        UIKit.OpenPanelAsync<TestPanel>(false);
        k.Test.Frames(10);

        // Inactive objects are included so that a second clone that was only hidden would also be
        // counted.
        var panels = k.World.FindComponents<TestPanel>(includeInactive: true);
        Assert.Same(UIKit.GetPanel<TestPanel>(), Assert.Single(panels));
        Assert.Contains("Panel TestPanel was opened twice at once; the second open shows the first one.", k.Texts);
    }

    [Fact]
    public void A_template_without_its_panel_component_leaves_no_object_behind_and_a_missing_one_opens_nothing()
    {
        Assert.Null(UIKit.OpenPanel<BarePanel>());
        UIKit.OpenPanelAsync<BarePanel>(false);
        k.Test.Frames(10);

        // One text from the direct open and one from the asynchronous one.
        Assert.Equal(2, k.Texts.Count(t => t == "UIPanel component not found on prefab named: BarePanel"));
        Assert.Null(k.World.FindObject("BarePanel"));
        // The template's root carries a Marker, so this search finds a leftover clone even if it
        // was renamed or deactivated.
        Assert.Empty(k.World.FindComponents<Resources.Marker>(includeInactive: true));

        Assert.Null(UIKit.OpenPanel<MissingPanel>());
        Assert.Equal("Failed to load UIPanel prefab named: MissingPanel", k.Texts[^1]);
    }

    [Fact]
    public void CloseAllPanel_closes_every_panel_without_animation_and_empties_the_registry()
    {
        // Keeps its own references, because the registry can no longer return the panels once they
        // are closed.
        RecordingPanel[] open = [UIKit.OpenPanel<TestPanel>()!, UIKit.OpenPanel<FramedPanel>()!, UIKit.OpenPanel<AnimatedPanel>(UILevel.Bg)!];

        UIKit.CloseAllPanel();
        // A single frame is far too short for an animated hide, so this also proves that the close
        // did not animate.
        k.Test.Frames(1);

        Assert.All(open, p => Assert.Equal(("OnClose", PanelState.Closed, true), (p.Hooks[^1], p.State, p.IsDestroyed)));
        Assert.Null(UIManager.GetPanel<TestPanel>());
        UIKit.CloseAllPanel(); // none registered: nothing
    }

    [Fact]
    public void After_a_hide_and_a_later_show_the_state_still_reads_hide()
    {
        var panel = UIKit.OpenPanel<TestPanel>()!;
        UIKit.HidePanel<TestPanel>();
        Assert.False(panel.SceneObject.ActiveSelf);

        UIKit.ShowPanel<TestPanel>();

        // Showing again reactivates the object but leaves State as the hide set it, so visibility
        // has to be read from ActiveSelf.
        Assert.Equal((PanelState.Hide, true), (panel.State, panel.SceneObject.ActiveSelf));
        UIKit.ShowPanel<MissingPanel>();
        Assert.Equal("Panel MissingPanel not loaded.", k.Texts[^1]);
    }

    /// <summary>
    /// A word outside the three named cases closes the panel. The hide gets an empty callback, the
    /// others none.
    /// </summary>
    private static void Start(UIPanel panel, string transition)
    {
        switch (transition)
        {
            case "show":
                panel.Show(true, null);
                break;
            case "show at once":
                panel.Show(false, null);
                break;
            case "hide":
                panel.Hide(true, () => { });
                break;
            default:
                panel.Close(true, null);
                break;
        }
    }
}
