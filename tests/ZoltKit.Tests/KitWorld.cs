using Engine;
using Tests;

namespace ZoltKit.Tests;

/// <summary>A test world with the kit's process-wide state reset before and after the test, and the test
/// components known to the world's documents.</summary>
public sealed class KitWorld : IDisposable
{
    public KitWorld()
    {
        ProcessState.ResetForTests();
        Test = new TestWorld();
        Test.World.Types.Register(typeof(KitWorld).Assembly);
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public IReadOnlyList<string> Texts => Test.Texts;

    public void Dispose()
    {
        ProcessState.ResetForTests();
        Test.Dispose();
    }
}
