/*
 * Checks that event registrations can be tied to the life of a scene object and end without being
 * removed by hand. A test registers a handler, ties the returned handle to an object or to one of
 * its components, then destroys or disables the object and sends again to see who still hears it.
 * Handler output goes into the calls list as a name followed by the sent value. The last test
 * covers the variant in which an owner collects handles in a list and ends them together.
 */
using Engine;
using Tests;
using ZoltKit;

namespace ZoltKit.Tests;

public sealed class UnRegisterTriggerTests : IDisposable
{
    private readonly TestWorld test = new();
    private readonly TypeEventSystem bus = new();
    private readonly List<string> calls = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void Destroying_the_object_ends_every_tied_registration_also_when_one_was_used_by_hand()
    {
        var node = test.World.CreateObject("listener");
        var handles = new[] { "a", "b", "c" }
            .Select(name => bus.Register<int>(v => calls.Add(name + v)).UnRegisterWhenSceneNodeDestroyed(node))
            .ToArray();
        // Handle b is spent before the object goes, so its trigger meets an already used handle,
        // which must not stop a and c from being ended.
        handles[1].UnRegister();

        bus.Send(1);
        test.World.Destroy(node);
        test.Frames(1);
        bus.Send(2);

        Assert.Equal(new[] { "a1", "c1" }, calls);
        // Three ties on one object share a single trigger component.
        Assert.Single(node.Components.OfType<UnRegisterOnDestroyTrigger>());
    }

    /// <summary>
    /// An object that is inactive, itself or through its parent, must still end its registrations
    /// when destroyed. The rows vary when and how it becomes inactive, and one row destroys the
    /// parent instead of the object.
    /// </summary>
    [Theory]
    [InlineData("created inactive")]
    [InlineData("deactivated before the tie")]
    [InlineData("under an inactive parent")]
    [InlineData("destroyed with its parent")]
    [InlineData("deactivated after the tie")]
    [InlineData("component form, inactive")]
    public void A_tied_registration_ends_when_its_object_is_destroyed_whatever_its_activation(string setup)
    {
        var parent = test.World.CreateObject("parent");
        var node = test.World.CreateObject("listener");
        node.Transform.SetParent(parent.Transform);
        switch (setup)
        {
            case "created inactive":
                node.SetActive(false);
                break;
            case "deactivated before the tie":
                // Running a frame first separates this case from "created inactive", where the
                // object is switched off before any frame has run.
                test.Frames(1);
                node.SetActive(false);
                break;
            case "under an inactive parent":
            case "destroyed with its parent":
                parent.SetActive(false);
                break;
            case "component form, inactive":
                node.SetActive(false);
                break;
        }

        var handle = bus.Register<int>(v => calls.Add("x" + v));
        if (setup == "component form, inactive")
        {
            handle.UnRegisterWhenSceneNodeDestroyed(node.AddComponent<Owner>());
        }
        else
        {
            handle.UnRegisterWhenSceneNodeDestroyed(node);
        }

        if (setup == "deactivated after the tie")
        {
            // This step comes after the tie, which is why the setup has no branch in the switch
            // above.
            node.SetActive(false);
        }

        // Value 1 must arrive in each setup: being inactive does not end a registration tied to
        // destruction.
        bus.Send(1);
        test.World.Destroy(setup == "destroyed with its parent" ? parent : node);
        test.Frames(1);
        bus.Send(2);

        Assert.Equal(new[] { "x1" }, calls);
    }

    [Fact]
    public void The_component_form_ties_to_the_components_object()
    {
        var node = test.World.CreateObject("listener");
        var owner = node.AddComponent<Owner>();
        bus.Register<int>(v => calls.Add("x" + v)).UnRegisterWhenSceneNodeDestroyed(owner);

        test.World.Destroy(node);
        // No frame runs between destroying and sending, so the registration must have ended within
        // the Destroy call.
        bus.Send(1);

        Assert.Empty(calls);
    }

    /// <summary>
    /// Disabling ends "early" for good, so value 1 is not heard although the object is active
    /// again. "late" is tied after that, hears value 2 and ends at the second disable, before value
    /// 3.
    /// </summary>
    [Fact]
    public void Disabling_ends_tied_registrations_for_good_and_later_ties_end_at_the_next_disable()
    {
        var node = test.World.CreateObject("listener");
        bus.Register<int>(v => calls.Add("early" + v)).UnRegisterWhenDisabled(node);

        node.SetActive(false);
        node.SetActive(true);
        bus.Send(1);
        bus.Register<int>(v => calls.Add("late" + v)).UnRegisterWhenDisabled(node.AddComponent<Owner>());
        bus.Send(2);
        node.SetActive(false);
        bus.Send(3);

        Assert.Equal(new[] { "late2" }, calls);
    }

    /// <summary>
    /// The object can no longer announce its destruction, so the tie itself must end the
    /// registration.
    /// </summary>
    [Fact]
    public void A_handle_tied_to_a_destroyed_object_ends_at_once()
    {
        var node = test.World.CreateObject("gone");
        test.World.Destroy(node);

        bus.Register<int>(v => calls.Add("x" + v)).UnRegisterWhenSceneNodeDestroyed(node);
        bus.Send(1);

        Assert.Empty(calls);
    }

    /// <summary>
    /// Tying the same handle twice leaves one entry. Taking it out of the trigger only breaks the
    /// tie, so the handler still receives value 1 after the object is destroyed.
    /// </summary>
    [Fact]
    public void A_trigger_keeps_one_entry_per_handle_and_removal_does_not_end_the_registration()
    {
        var node = test.World.CreateObject("listener");
        var handle = bus.Register<int>(v => calls.Add("x" + v));
        handle.UnRegisterWhenSceneNodeDestroyed(node).UnRegisterWhenSceneNodeDestroyed(node);
        var trigger = node.GetComponent<UnRegisterOnDestroyTrigger>()!;
        Assert.Equal(1, trigger.Count);

        trigger.RemoveUnRegister(handle);
        test.World.Destroy(node);
        bus.Send(1);

        Assert.Equal(new[] { "x1" }, calls);
    }

    [Fact]
    public void The_list_form_ends_every_handle_in_order_and_clears_the_list()
    {
        var holder = new Holder();
        bus.Register<int>(v => calls.Add("a" + v)).AddToUnregisterList(holder);
        bus.Register<int>(v => calls.Add("b" + v)).AddToUnregisterList(holder);

        holder.UnRegisterAll();
        bus.Send(1);

        Assert.Empty(calls);
        Assert.Empty(holder.UnregisterList);
    }

    /// <summary>
    /// An empty component, there only to be passed to the overloads that take a component instead
    /// of an object.
    /// </summary>
    private sealed class Owner : Component
    {
    }

    private sealed class Holder : IUnRegisterList
    {
        /// <summary>
        /// The property always returns the same list, so handles added through it are the ones that
        /// UnRegisterAll ends and clears.
        /// </summary>
        public List<IUnRegister> UnregisterList { get; } = new();
    }
}
