using Tests;

namespace Data.Tests;

/// <summary>A headless world with the process-wide state of the kit and the contract reset before and after.</summary>
public abstract class SharedStateTest : IDisposable
{
    protected SharedStateTest()
    {
        ResetAll();
        Test = new TestWorld();
    }

    protected TestWorld Test { get; }

    public virtual void Dispose()
    {
        Test.Dispose();
        ResetAll();
    }

    private static void ResetAll()
    {
        ZoltKit.ProcessState.ResetForTests();
        ProcessState.ResetForTests();
    }
}
