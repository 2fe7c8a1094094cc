/*
 * Checks the plain Singleton base: creation through a non-public constructor, forgetting on
 * Dispose, failing constructors and simultaneous first reads. The instance and the counters are
 * static per type, so every test uses a nested type of its own; sharing one would make the exact
 * counts depend on test order. No world is needed, because these singletons are ordinary objects.
 */
namespace ZoltKit.Tests.Singletons;

public sealed class SingletonTests
{
    [Fact]
    public void First_read_makes_the_instance_through_the_hidden_constructor_and_later_reads_return_it()
    {
        var first = Counted.Instance;

        Assert.Same(first, Counted.Instance);
        Assert.Equal(1, Counted.Made);
        // Creating the instance through Instance does not call OnSingletonInit, so a subclass
        // cannot rely on that method for its setup.
        Assert.False(first.InitCalled);
    }

    [Fact]
    public void Dispose_forgets_the_instance_and_the_next_read_makes_a_new_one()
    {
        var first = Disposable.Instance;

        first.Dispose();

        Assert.NotSame(first, Disposable.Instance);
    }

    [Fact]
    public void Type_with_only_a_public_parameterless_constructor_fails_on_every_read()
    {
        // The second pass shows that the failure leaves nothing behind: the next read fails with
        // the same exception and message, not with a null.
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<InvalidOperationException>(() => PublicOnly.Instance);
            Assert.Equal("Non-public ctor() not found!", e.Message);
        }
    }

    [Fact]
    public void Constructor_that_throws_leaves_no_instance_and_the_next_read_tries_again()
    {
        Flaky.FailNext = true;
        // Assert.Throws wants the exact type, so the constructor's exception must arrive as it is
        // and not wrapped by reflection.
        Assert.Throws<TimeoutException>(() => Flaky.Instance);

        Assert.NotNull(Flaky.Instance);
        // One attempt that threw and one that succeeded.
        Assert.Equal(2, Flaky.Attempts);
    }

    [Fact]
    public async Task Two_threads_reading_at_once_get_one_instance()
    {
        using var start = new Barrier(2);
        Slow Read()
        {
            // The barrier releases both threads together, so that both can find the instance
            // missing. It needs two participants and would block with one.
            start.SignalAndWait();
            return Slow.Instance;
        }

        var both = await Task.WhenAll(Task.Run(Read), Task.Run(Read));

        Assert.Same(both[0], both[1]);
        Assert.Equal(1, Slow.Made);
    }

    private sealed class Counted : Singleton<Counted>
    {
        private Counted()
        {
            Made++;
        }

        public static int Made { get; private set; }

        public bool InitCalled { get; private set; }

        public override void OnSingletonInit() => InitCalled = true;
    }

    private sealed class Disposable : Singleton<Disposable>
    {
        private Disposable()
        {
        }
    }

    private sealed class PublicOnly : Singleton<PublicOnly>
    {
        public PublicOnly()
        {
        }
    }

    private sealed class Flaky : Singleton<Flaky>
    {
        private Flaky()
        {
            // Counted before the throw, so failed attempts are included.
            Attempts++;
            if (FailNext)
            {
                // Reset before throwing, so only one construction fails and the next read can
                // succeed.
                FailNext = false;
                throw new TimeoutException();
            }
        }

        public static bool FailNext { get; set; }

        public static int Attempts { get; private set; }
    }

    private sealed class Slow : Singleton<Slow>
    {
        private static int made;

        private Slow()
        {
            // Counts atomically, because two constructors could run at the same time if the lock
            // did not hold, and the test must then see 2.
            Interlocked.Increment(ref made);
            Thread.Sleep(50); // keeps the other reader waiting at the lock while the first one creates
        }

        public static int Made => Volatile.Read(ref made);
    }
}
