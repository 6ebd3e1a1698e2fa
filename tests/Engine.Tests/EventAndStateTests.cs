/*
 * Tests the event bus and the state machine, both of which are observed through lists of strings
 * that record the order of calls. The constructor initialises the bus before each test, since
 * sending without that step throws. The message types carry no data and serve only to tell
 * listeners apart by type. Both state nodes write to one static trace, so the calls of two nodes
 * can be compared as a single sequence.
 */
using Engine.Events;
using Engine.States;

namespace Engine.Tests;

[Collection("World")]
public sealed class EventAndStateTests : TestSupport.WorldTest
{
    private sealed class Ping : IEventMessage;

    private sealed class Pong : IEventMessage;

    private sealed class Node : IStateNode
    {
        /// <summary>
        /// Static because the machine makes its nodes from the type alone, which leaves the test no
        /// instance to read. It outlives a test, so it must be cleared before use.
        /// </summary>
        public static readonly List<string> Trace = [];

        public void OnCreate(StateMachine machine) => Trace.Add($"create {machine.Owner}");

        public void OnEnter() => Trace.Add("enter");

        public void OnUpdate() => Trace.Add("update");

        public void OnExit() => Trace.Add("exit");
    }

    private sealed class Other : IStateNode
    {
        public void OnCreate(StateMachine machine) => Node.Trace.Add("create other");

        public void OnEnter() => Node.Trace.Add("enter other");

        public void OnUpdate()
        {
        }

        public void OnExit() => Node.Trace.Add("exit other");
    }

    public EventAndStateTests() => EventBus.Initialize();

    [Fact]
    public void Delivery_is_by_exact_type_newest_first_and_nested_sends_work()
    {
        var trace = new List<string>();
        var group = new EventGroup();
        group.AddListener<Ping>(_ => trace.Add("old"));
        group.AddListener<Ping>(_ =>
        {
            trace.Add("new");
            EventBus.Send(new Pong());
        });
        // This listener sits in a group of its own, so clearing the first group leaves it
        // registered. It runs inside the nested Send, which puts "pong" between "new" and "old".
        new EventGroup().AddListener<Pong>(_ => trace.Add("pong"));

        EventBus.Send(new Ping());
        Assert.Equal(["new", "pong", "old"], trace);

        group.RemoveAllListeners();
        trace.Clear();
        EventBus.Send(new Ping());
        Assert.Empty(trace);
    }

    [Fact]
    public void A_listener_exception_reaches_the_sender()
    {
        new EventGroup().AddListener<Ping>(_ => throw new NotImplementedException("Ping"));
        Assert.Throws<NotImplementedException>(() => EventBus.Send(new Ping()));
    }

    [Fact]
    public void Sending_before_initialisation_is_a_clear_error()
    {
        // Undoes the initialisation done by the constructor.
        World.Reset();
        var e = Assert.Throws<InvalidOperationException>(() => EventBus.Send(new Ping()));
        Assert.Contains("not initialised", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Machine_creates_at_add_and_changing_to_the_current_node_exits_and_reenters()
    {
        Node.Trace.Clear();
        var machine = new StateMachine("owner");
        machine.AddNode<Node>();
        machine.AddNode<Other>();
        machine.SetValue("ReUpdateCount", 1);
        Assert.Equal(["create owner", "create other"], Node.Trace);

        machine.Run<Node>();
        machine.Update();
        // Changing to the node that is already current is not skipped: it adds "exit" and "enter"
        // to the trace but no second "create".
        machine.ChangeState<Node>();
        machine.ChangeState<Other>();
        Assert.Equal(["create owner", "create other", "enter", "update", "exit", "enter", "exit", "enter other"], Node.Trace);
        Assert.Equal(1, machine.GetValue("ReUpdateCount"));
        Assert.Null(machine.GetValue("missing"));
        Assert.Throws<InvalidOperationException>(() => new StateMachine("x").ChangeState<Node>());
    }
}
