/*
 * Checks the static logging and debugging calls of D against its switch: with enableLogging on,
 * each reaches the engine once, and with it off, nothing happens. The constructor adds FakeTools
 * to the test world, where the drawing, pausing and console calls end up, while the logging calls
 * end up in the test log. Effects joins both as lines of text, which the tests compare with the
 * expected ones from Case. The assertion calls are tested separately, as they do nothing in either
 * position.
 */
using System.Numerics;
using Engine;

namespace Data.Tests;

public sealed class DTests : SharedStateTest
{
    private readonly FakeTools tools = new();

    public DTests() => Test.World.AddSystem(tools);

    /// <summary>
    /// Add a name here together with its arm in Case: the last arm there takes any name it does not
    /// know, and the test would quietly run ClearDeveloperConsole instead.
    /// </summary>
    public static TheoryData<string> Operations => new()
    {
        "Log", "Log+context", "LogFormat", "LogFormat+context", "LogWarning", "LogWarning+context",
        "LogWarningFormat", "LogWarningFormat+context", "LogError", "LogError+context", "LogErrorFormat",
        "LogErrorFormat+context", "LogException", "LogException+context", "DrawLine", "DrawRay", "Break",
        "DebugBreak", "ClearDeveloperConsole",
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_does_what_the_engine_would_while_the_switch_is_on_and_nothing_while_it_is_off(string operation)
    {
        var (call, expected) = Case(operation);

        D.enableLogging = false;
        call();
        Assert.Empty(Effects());

        D.enableLogging = true;
        call();
        // Nothing is cleared between the two calls, so a single entry also shows that the first
        // call left no delayed effect.
        Assert.Equal(new[] { expected }, Effects());
    }

    [Fact]
    public void Assertions_do_nothing_whatever_the_switch_says()
    {
        var context = Test.World.CreateObject("context");
        // The conditions below are false, the case in which a working assertion would report
        // something.
        foreach (bool on in new[] { true, false })
        {
            D.enableLogging = on;
            D.LogAssertion("m");
            D.LogAssertion("m", context);
            D.LogAssertionFormat("{0}", 1);
            D.LogAssertionFormat(context, "{0}", 1);
            D.Assert(false);
            D.Assert(false, context);
            // The cast picks the overload that takes an object; the plain "m" on the next line
            // picks the one that takes a string.
            D.Assert(false, (object)"m");
            D.Assert(false, "m");
            D.Assert(false, (object)"m", context);
            D.Assert(false, "m", context);
            D.AssertFormat(false, "{0}", 1);
            D.AssertFormat(false, context, "{0}", 1);
        }

        Assert.Empty(Effects());
    }

    [Fact]
    public void The_switch_is_read_at_call_time_and_nothing_is_replayed()
    {
        D.enableLogging = false;
        D.Log("while off");
        D.enableLogging = true;
        D.Log("while on");

        Assert.Equal(new[] { "Info while on" }, Effects());
    }

    /// <summary>
    /// Returns the call without running it, so the test can make the same call under both switch
    /// positions.
    /// </summary>
    private (Action Call, string Expected) Case(string operation)
    {
        var context = Test.World.CreateObject("context");
        var error = new InvalidOperationException("bad");
        // DrawRay is expected as a line from its start to start plus direction: <1, 1, 1> plus <1,
        // 0, 0> gives the end <2, 1, 1>. The DrawLine arm leaves out the optional arguments and so
        // pins their defaults.
        return operation switch
        {
            "Log" => (() => D.Log("m"), "Info m"),
            "Log+context" => (() => D.Log("m", context), "Info m"),
            "LogFormat" => (() => D.LogFormat("v={0}", 1.5), "Info v=1.5"),
            "LogFormat+context" => (() => D.LogFormat(context, "v={0}", 3), "Info v=3"),
            "LogWarning" => (() => D.LogWarning("w"), "Warning w"),
            "LogWarning+context" => (() => D.LogWarning("w", context), "Warning w"),
            "LogWarningFormat" => (() => D.LogWarningFormat("w{0}", 2), "Warning w2"),
            "LogWarningFormat+context" => (() => D.LogWarningFormat(context, "w{0}", 2), "Warning w2"),
            "LogError" => (() => D.LogError("e"), "Error e"),
            "LogError+context" => (() => D.LogError("e", context), "Error e"),
            "LogErrorFormat" => (() => D.LogErrorFormat("e{0}", 3), "Error e3"),
            "LogErrorFormat+context" => (() => D.LogErrorFormat(context, "e{0}", 3), "Error e3"),
            "LogException" => (() => D.LogException(error), "Exception InvalidOperationException: bad"),
            "LogException+context" => (() => D.LogException(error, context), "Exception InvalidOperationException: bad"),
            "DrawLine" => (() => D.DrawLine(Vector3.Zero, Vector3.One), "line <0, 0, 0> <1, 1, 1> Color { R = 0, G = 0, B = 0, A = 0 } 0 True"),
            "DrawRay" => (() => D.DrawRay(Vector3.One, Vector3.UnitX, Color.Red, 2, false), "line <1, 1, 1> <2, 1, 1> Color { R = 1, G = 0, B = 0, A = 1 } 2 False"),
            "Break" => (D.Break, "pause"),
            "DebugBreak" => (D.DebugBreak, "debugger"),
            _ => (D.ClearDeveloperConsole, "clear"),
        };
    }

    /// <summary>
    /// Log lines come first and tool calls after them, whatever their order in time, so a test that
    /// mixes both kinds cannot check their sequence here.
    /// </summary>
    private IEnumerable<string> Effects() =>
        Test.Log.Lines.Select(l => $"{l.Kind} {l.Text}").Concat(tools.Calls);

    /// <summary>
    /// Run is empty because the tools do no work per frame; they are added as a system only so that
    /// D can find them in the world.
    /// </summary>
    private sealed class FakeTools : IDebugTools
    {
        public List<string> Calls { get; } = new();

        public void Run(World world, FramePhase phase)
        {
        }

        /// <summary>
        /// Vector3 separates its components with the culture's group separator, so the fixed
        /// culture keeps "&lt;0, 0, 0&gt;" the same on machines with other settings.
        /// </summary>
        public void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest) =>
            Calls.Add(FormattableString.Invariant($"line {start} {end} {color} {duration} {depthTest}"));

        public void Pause() => Calls.Add("pause");

        public void BreakIntoDebugger() => Calls.Add("debugger");

        public void ClearDeveloperConsole() => Calls.Add("clear");
    }
}
