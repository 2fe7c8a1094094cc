/*
 * Covers the type-keyed event bus, the EasyEvent classes and the EasyEvents registry. Most tests
 * register Receiver handlers, send Ping records with distinct values and compare the shared calls
 * list, whose entries join receiver name and value, so "a2" means that receiver a got the record
 * with value 2. The bus under test is fresh for each case, but the global bus, the static registry
 * and Counted.Made outlive a test instance. They are therefore reset before each case, and process
 * state is reset again afterwards.
 */
using ZoltKit;

namespace ZoltKit.Tests;

public sealed class TypeEventSystemTests : IDisposable
{
    private readonly TypeEventSystem bus = new();
    private readonly List<string> calls = new();

    public TypeEventSystemTests()
    {
        // The reset also runs before the test, so global handlers or static events left by code
        // that ran earlier in the process cannot change the results.
        ProcessState.ResetForTests();
        Counted.Made = 0;
    }

    public void Dispose() => ProcessState.ResetForTests();

    [Fact]
    public void Handlers_receive_each_send_in_registration_order()
    {
        var first = new Receiver("a", calls);
        var second = new Receiver("b", calls);
        bus.Register<Ping>(first.Handle);
        bus.Register<Ping>(second.Handle);

        bus.Send(new Ping { Value = 1 });
        bus.Send(new Ping { Value = 2 });

        Assert.Equal(new[] { "a1", "b1", "a2", "b2" }, calls);
    }

    [Fact]
    public void Send_for_a_type_nobody_registered_for_does_nothing_and_a_later_registration_receives()
    {
        bus.Send(new Ping { Value = 1 });
        // With no handler for the type, the record is not even constructed, which the counter
        // shows.
        bus.Send<Counted>();
        Assert.Equal(0, Counted.Made);

        bus.Register<Ping>(new Receiver("a", calls).Handle);
        bus.Send(new Ping { Value = 2 });

        Assert.Equal(new[] { "a2" }, calls);
    }

    [Fact]
    public void Send_without_a_record_delivers_a_default_made_one()
    {
        var seen = new List<int>();
        bus.Register<Counted>(c => seen.Add(c.Field));

        bus.Send<Counted>();

        // The record is made by running the struct's own constructor, once per send. A plain
        // default value would skip that constructor and deliver Field as 0 instead of 7.
        Assert.Equal(1, Counted.Made);
        Assert.Equal(new[] { 7 }, seen);
    }

    /// <summary>
    /// The two registrations are equal, so it makes no difference which handle is used or whether
    /// the handler itself is passed: one entry goes and one stays.
    /// </summary>
    [Theory]
    [InlineData("by handler")]
    [InlineData("first handle")]
    [InlineData("second handle")]
    public void One_handler_registered_twice_is_called_twice_and_one_removal_leaves_one_call(string removal)
    {
        var receiver = new Receiver("a", calls);
        var firstHandle = bus.Register<Ping>(receiver.Handle);
        var secondHandle = bus.Register<Ping>(receiver.Handle);
        bus.Send(new Ping { Value = 1 });
        Assert.Equal(2, calls.Count);

        switch (removal)
        {
            case "by handler":
                bus.UnRegister<Ping>(receiver.Handle);
                break;
            case "first handle":
                firstHandle.UnRegister();
                break;
            default:
                secondHandle.UnRegister();
                break;
        }

        calls.Clear();
        bus.Send(new Ping { Value = 2 });
        Assert.Equal(new[] { "a2" }, calls);
    }

    /// <summary>
    /// The entries are a, b, a. Using the first handle removes the last a, which leaves a, b and
    /// the order "a1", "b1". Removing the first a instead would give "b1", "a1".
    /// </summary>
    [Fact]
    public void Removal_takes_the_most_recent_equal_entry()
    {
        var a = new Receiver("a", calls);
        var b = new Receiver("b", calls);
        var firstOfA = bus.Register<Ping>(a.Handle);
        bus.Register<Ping>(b.Handle);
        bus.Register<Ping>(a.Handle);

        firstOfA.UnRegister();
        bus.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "a1", "b1" }, calls);
    }

    [Fact]
    public void Handlers_are_equal_by_receiver_and_operation_also_when_made_separately()
    {
        var a = new Receiver("a", calls);
        var other = new Receiver("x", calls);
        bus.Register<Ping>(a.Handle);
        bus.Register<Ping>(other.Handle);

        // Each conversion of a method to a delegate may create a new object. Delegates compare by
        // target and method, so this one still matches the registered entry.
        Action<Ping> madeAgain = a.Handle;
        bus.UnRegister(madeAgain);
        bus.UnRegister<Ping>(new Receiver("a", calls).Handle); // same operation, another receiver: no match
        bus.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "x1" }, calls);
    }

    /// <summary>
    /// A send works through the handlers as they stood when it began. The first handler removes
    /// "later" before its turn, yet it still gets value 1; value 2 no longer reaches it.
    /// </summary>
    [Fact]
    public void A_handler_removed_during_a_send_is_still_called_in_it_and_not_in_the_next()
    {
        var later = new Receiver("later", calls);
        // This handler runs in the second send too, where its removal finds no match and must do
        // nothing.
        bus.Register<Ping>(_ => bus.UnRegister<Ping>(later.Handle));
        bus.Register<Ping>(later.Handle);

        bus.Send(new Ping { Value = 1 });
        bus.Send(new Ping { Value = 2 });

        Assert.Equal(new[] { "later1" }, calls);
    }

    [Fact]
    public void A_handler_added_during_a_send_is_first_called_by_the_next_send()
    {
        var added = new Receiver("added", calls);
        // The flag limits the test to one added registration, as the outer handler runs again in
        // the second send.
        bool once = false;
        bus.Register<Ping>(_ =>
        {
            if (!once)
            {
                once = true;
                bus.Register<Ping>(added.Handle);
            }
        });

        bus.Send(new Ping { Value = 1 });
        Assert.Empty(calls);
        bus.Send(new Ping { Value = 2 });
        Assert.Equal(new[] { "added2" }, calls);
    }

    /// <summary>
    /// Delivery is synchronous and re-entrant: the inner send completes inside the outer handler,
    /// so "outer2" and "outer-end2" fall between "outer1" and "outer-end1". The check on value 1
    /// stops the recursion after one level.
    /// </summary>
    [Fact]
    public void A_nested_send_runs_to_its_end_before_the_outer_handler_goes_on()
    {
        bus.Register<Ping>(p =>
        {
            calls.Add("outer" + p.Value);
            if (p.Value == 1)
            {
                bus.Send(new Ping { Value = 2 });
            }

            calls.Add("outer-end" + p.Value);
        });

        bus.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "outer1", "outer2", "outer-end2", "outer-end1" }, calls);
    }

    /// <summary>
    /// The exception passes out through Send to the sender, and handlers after the failing one are
    /// skipped for that record. The registrations stay intact, so the second send reaches a and c
    /// again.
    /// </summary>
    [Fact]
    public void A_throwing_handler_ends_that_delivery_and_the_next_send_reaches_every_handler()
    {
        bool fail = true;
        bus.Register<Ping>(new Receiver("a", calls).Handle);
        bus.Register<Ping>(_ =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });
        bus.Register<Ping>(new Receiver("c", calls).Handle);

        Assert.Throws<InvalidOperationException>(() => bus.Send(new Ping { Value = 1 }));
        Assert.Equal(new[] { "a1" }, calls);

        fail = false;
        bus.Send(new Ping { Value = 2 });
        Assert.Equal(new[] { "a1", "a2", "c2" }, calls);
    }

    /// <summary>
    /// Ping is a struct, so setting Value to 99 changes only the first handler's copy and the
    /// second still sees 5. The copies hold the same list reference, so both additions end up in
    /// the sender's list.
    /// </summary>
    [Fact]
    public void Each_handler_gets_its_own_copy_of_the_record_while_referenced_lists_are_shared()
    {
        var seen = new List<int>();
        bus.Register<Ping>(p =>
        {
            p.Value = 99;
            p.Shared!.Add("first");
        });
        bus.Register<Ping>(p =>
        {
            seen.Add(p.Value);
            p.Shared!.Add("second");
        });
        var shared = new List<string>();

        bus.Send(new Ping { Value = 5, Shared = shared });

        Assert.Equal(new[] { 5 }, seen);
        Assert.Equal(new[] { "first", "second" }, shared);
    }

    /// <summary>
    /// Registering null still returns a usable handle, so callers can chain or store it without a
    /// check. Neither that handle nor removing null may disturb the real handler.
    /// </summary>
    [Fact]
    public void An_empty_handler_adds_nothing_and_its_handle_changes_nothing()
    {
        bus.Register<Ping>(new Receiver("a", calls).Handle);
        var handle = bus.Register<Ping>(null!);

        handle.UnRegister();
        bus.UnRegister<Ping>(null!);
        bus.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "a1" }, calls);
    }

    /// <summary>
    /// The receiver is registered twice on purpose. If the used handle searched again, its second
    /// call would remove the other equal entry and nothing would be delivered.
    /// </summary>
    [Fact]
    public void A_used_handle_does_nothing_the_second_time()
    {
        var receiver = new Receiver("a", calls);
        var first = bus.Register<Ping>(receiver.Handle);
        bus.Register<Ping>(receiver.Handle);

        first.UnRegister();
        first.UnRegister();
        bus.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "a1" }, calls);
    }

    [Fact]
    public void Buses_and_the_separate_global_registry_share_nothing()
    {
        TypeEventSystem.Global.Register<Ping>(new Receiver("global", calls).Handle);
        bus.Register<Ping>(new Receiver("own", calls).Handle);

        bus.Send(new Ping { Value = 1 });
        TypeEventSystem.Global.Send(new Ping { Value = 2 });

        Assert.Equal(new[] { "own1", "global2" }, calls);
        // The global bus keeps its events apart from the static EasyEvents registry, so
        // registering on the bus creates no entry there.
        Assert.Null(EasyEvents.Get<EasyEvent<Ping>>());
    }

    /// <summary>
    /// Each value marks one stage, with one, two, one, no and again one handler registered. Value 4
    /// is missing from the expected list because nobody listens then. The older handler is removed
    /// first, so the remaining one must move up correctly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Going_from_none_to_one_to_two_handlers_and_back_delivers_to_exactly_those_registered(bool global)
    {
        var on = global ? TypeEventSystem.Global : bus;
        var first = on.Register<Ping>(new Receiver("a", calls).Handle);
        on.Send(new Ping { Value = 1 });
        var second = on.Register<Ping>(new Receiver("b", calls).Handle);
        on.Send(new Ping { Value = 2 });
        first.UnRegister();
        on.Send(new Ping { Value = 3 });
        second.UnRegister();
        on.Send(new Ping { Value = 4 });
        on.Register<Ping>(new Receiver("c", calls).Handle);
        on.Send(new Ping { Value = 5 });

        Assert.Equal(new[] { "a1", "a2", "b2", "b3", "c5" }, calls);
    }

    /// <summary>
    /// Traced: value 1 gives "a1" and adds b, which must wait. Value 2 gives "a2", and b still gets
    /// "b2" although a removes itself before b's turn. Value 3 reaches b alone.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lone_handler_that_adds_a_second_and_then_removes_itself_during_sends(bool global)
    {
        var on = global ? TypeEventSystem.Global : bus;
        var later = new Receiver("b", calls);
        // Declared before the registration so that the lambda can capture it; it is assigned by
        // the time the first send runs the lambda.
        IUnRegister? self = null;
        self = on.Register<Ping>(p =>
        {
            calls.Add("a" + p.Value);
            if (p.Value == 1)
            {
                on.Register<Ping>(later.Handle);
            }
            else if (p.Value == 2)
            {
                self!.UnRegister();
            }
        });

        on.Send(new Ping { Value = 1 });
        on.Send(new Ping { Value = 2 });
        on.Send(new Ping { Value = 3 });

        Assert.Equal(new[] { "a1", "a2", "b2", "b3" }, calls);
    }

    /// <summary>
    /// The old handle refers to a registration that the reset has already dropped. Using it must
    /// not fail, nor take away the handler registered since.
    /// </summary>
    [Fact]
    public void A_handle_from_before_a_reset_leaves_the_global_bus_as_registered_after_it()
    {
        TypeEventSystem.Global.Register<Ping>(new Receiver("old a", calls).Handle);
        var old = TypeEventSystem.Global.Register<Ping>(new Receiver("old b", calls).Handle);
        ProcessState.ResetForTests();
        TypeEventSystem.Global.Register<Ping>(new Receiver("new", calls).Handle);

        old.UnRegister();
        TypeEventSystem.Global.Send(new Ping { Value = 1 });

        Assert.Equal(new[] { "new1" }, calls);
    }

    [Fact]
    public void Adding_an_event_twice_fails_and_keeps_the_present_instance()
    {
        EasyEvents.Register<EasyEvent<Ping>>();
        var present = EasyEvents.Get<EasyEvent<Ping>>()!;
        present.Register(new Receiver("a", calls).Handle);

        // The failed second registration must not replace the event: the same instance stays in
        // place and its handler still fires.
        Assert.Throws<ArgumentException>(() => EasyEvents.Register<EasyEvent<Ping>>());

        Assert.Same(present, EasyEvents.Get<EasyEvent<Ping>>());
        present.Trigger(new Ping { Value = 1 });
        Assert.Equal(new[] { "a1" }, calls);
    }

    /// <summary>
    /// GetEvent only looks up and gives null for an unknown type, while GetOrAddEvent creates the
    /// event once and returns that instance from then on.
    /// </summary>
    [Fact]
    public void A_registry_makes_an_event_on_the_first_request_only()
    {
        var registry = new EasyEvents();
        Assert.Null(registry.GetEvent<EasyEvent<Ping>>());

        var made = registry.GetOrAddEvent<EasyEvent<Ping>>();

        Assert.Same(made, registry.GetOrAddEvent<EasyEvent<Ping>>());
        Assert.Same(made, registry.GetEvent<EasyEvent<Ping>>());
    }

    /// <summary>
    /// The same Action is registered twice, so each handle must end exactly one registration. The
    /// count goes to 2 with both active, to 3 with one left, and stays at 3 with none.
    /// </summary>
    [Fact]
    public void A_parameterless_action_registered_twice_through_the_untyped_operation_runs_twice_and_each_handle_ends_one()
    {
        var e = new EasyEvent<Ping>();
        int runs = 0;
        Action action = () => runs++;
        var first = ((IEasyEvent)e).Register(action);
        var second = ((IEasyEvent)e).Register(action);

        e.Trigger(new Ping { Value = 1 });
        Assert.Equal(2, runs);

        first.UnRegister();
        e.Trigger(new Ping { Value = 2 });
        Assert.Equal(3, runs);

        second.UnRegister();
        e.Trigger(default);
        Assert.Equal(3, runs);
    }

    /// <summary>
    /// Runs the event classes with no, two and three values through the same steps. The
    /// parameterless handler on the three-value event is registered separately, so it outlives the
    /// typed handler's removal and is the only one heard in the second round.
    /// </summary>
    [Fact]
    public void The_twins_deliver_their_values_in_order_and_remove_by_equal_handler()
    {
        var none = new EasyEvent();
        var two = new EasyEvent<int, string>();
        var three = new EasyEvent<int, string, bool>();
        var receiver = new Receiver("r", calls);
        none.Register(receiver.None);
        two.Register(receiver.Two);
        var threeHandle = three.Register(receiver.Three);
        ((IEasyEvent)three).Register(() => calls.Add("untyped"));

        none.Trigger();
        two.Trigger(1, "x");
        three.Trigger(2, "y", true);
        Assert.Equal(new[] { "r", "r1x", "r2yTrue", "untyped" }, calls);

        none.UnRegister(receiver.None);
        two.UnRegister(receiver.Two);
        threeHandle.UnRegister();
        calls.Clear();
        none.Trigger();
        two.Trigger(1, "x");
        three.Trigger(2, "y", true);
        Assert.Equal(new[] { "untyped" }, calls);
    }

    /// <summary>
    /// Being a value type matters: each handler receives a copy. Shared stays null unless a test
    /// sets it, so only handlers that expect a list may touch it.
    /// </summary>
    private struct Ping
    {
        public int Value;
        public List<string>? Shared;
    }

    private struct Counted
    {
        public int Field;

        /// <summary>
        /// The counter reveals whether a record was really constructed, because a default value of
        /// the struct does not run this constructor.
        /// </summary>
        public Counted()
        {
            Made++;
            Field = 7;
        }

        public static int Made { get; set; }
    }

    /// <summary>
    /// Handlers made from methods of this class have an instance as their target. Two receivers
    /// with the same name are still different targets, which the equality test relies on.
    /// </summary>
    private sealed class Receiver
    {
        private readonly string name;
        private readonly List<string> calls;

        public Receiver(string name, List<string> calls)
        {
            this.name = name;
            this.calls = calls;
        }

        public void Handle(Ping p) => calls.Add(name + p.Value);

        public void None() => calls.Add(name);

        public void Two(int a, string b) => calls.Add(name + a + b);

        public void Three(int a, string b, bool c) => calls.Add(name + a + b + c);
    }
}
