/*
 * Checks both directions of the bridge between the world and its host. Messages from the host name
 * an object and a method, wait for a frame and then reach a component such as Receiver. In the
 * other direction, .NET types are registered under host class names and then used through text
 * names for methods, fields and constructors. Objects that come back are held as HostObject
 * handles.
 */
using Engine;
using Tests;

namespace Engine.Tests;

public class HostInteropTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_host_message_from_another_thread_reaches_the_named_objects_method_in_the_next_frame()
    {
        var receiver = t.World.CreateObject("Bridge").AddComponent<Receiver>();
        var sender = new Thread(() => t.World.Host.SendMessage("Bridge", "Take", "你好"));
        sender.Start();
        // Joined before the check, so the message has been sent by then and an empty list proves
        // that it waits for the frame.
        sender.Join();
        Assert.Empty(receiver.Got);
        t.Frames(1);
        Assert.Equal(new[] { "你好" }, receiver.Got);

        // A message without a target does not throw; it leaves a line in Texts.
        t.World.Host.SendMessage("Nobody", "Take", "x");
        t.World.Host.SendMessage("Bridge", "Missing", "x");
        t.Frames(1);
        Assert.Contains(t.Texts, l => l.Contains("'Nobody'"));
        Assert.Contains(t.Texts, l => l.Contains("Missing") && l.Contains("no receiver"));
    }

    [Fact]
    public void Host_classes_are_reached_by_name_with_static_calls_fields_and_instances()
    {
        t.World.Host.RegisterClass("com.example.Host", typeof(FakeHost));
        Assert.Equal("echo:a", t.World.Host.CallStatic<string>("com.example.Host", "echo", "a"));
        Assert.Equal(5, t.World.Host.GetStatic<int>("com.example.Host", "version"));
        var counter = t.World.Host.CallStatic<HostObject>("com.example.Host", "makeCounter")!;
        counter.Call("add", 2);
        Assert.Equal(2, counter.Get<int>("Total"));
        var shared = t.World.Host.GetStatic<HostObject>("com.example.Host", "shared")!; // an object field is a handle too
        shared.Call("add", 3);
        // The handle works on the object itself, not on a copy. The field is static and outlives a
        // test, so another test adding to it would change this total.
        Assert.Equal(3, FakeHost.shared.Total);
        Assert.Throws<HostInteropException>(() => t.World.Host.CallStatic("com.example.Nope", "x"));
        Assert.Throws<HostInteropException>(() => t.World.Host.CallStatic("com.example.Host", "nope"));
        // A permission counts as granted here although the host is not Android.
        Assert.True(t.World.Host.HasPermission("android.permission.WRITE_EXTERNAL_STORAGE"));
        Assert.False(t.World.Host.IsAndroid);
    }

    [Fact]
    public void A_host_class_makes_new_objects_with_its_constructor_and_a_failing_one_is_a_host_error()
    {
        t.World.Host.RegisterClass("com.example.Counter", typeof(Counter));
        var host = t.World.Host.GetClass("com.example.Counter");
        var first = host.Construct();
        var second = host.Construct();
        first.Call("add", 4);
        Assert.Equal(4, first.Get<int>("Total"));
        Assert.Equal(0, second.Get<int>("Total"));
        Assert.Equal("com.example.Counter", first.ClassName);
        // Counter has no constructor with two arguments.
        Assert.Throws<HostInteropException>(() => host.Construct(1, 2));

        t.World.Host.RegisterClass("com.example.Broken", typeof(Broken));
        var e = Assert.Throws<HostInteropException>(() => t.World.Host.GetClass("com.example.Broken").Construct());
        // The text of the constructor's own exception must survive in the host error.
        Assert.Contains("no camera", e.Message);
    }

    public sealed class Broken
    {
        public Broken() => throw new InvalidOperationException("no camera");
    }

    public static class FakeHost
    {
        /// <summary>
        /// The members here and in Counter are found by the strings in the tests, so renaming one,
        /// or changing its case, means changing those strings too.
        /// </summary>
        public static readonly int version = 5;

        public static string echo(string s) => "echo:" + s;

        public static readonly Counter shared = new();

        public static Counter makeCounter() => new();
    }

    public sealed class Counter
    {
        public int Total { get; private set; }

        public void add(int n) => Total += n;
    }

    private sealed class Receiver : Component
    {
        public List<string> Got { get; } = new();

        public void Take(string text) => Got.Add(text);
    }
}
