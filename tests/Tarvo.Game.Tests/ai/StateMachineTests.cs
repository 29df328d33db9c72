/*
 * Pins down the order in which a state machine asks conditions, ticks, exits and enters.
 * Conditions built by Cond and states derived from RecordingState write to one shared list,
 * _events, so a single comparison shows how asking and state calls interleave. A test registers
 * transitions through TestMachine, enters a first state with Start, usually clears the list and
 * then steps the host, which ticks the machine. xUnit builds a new instance for each test case, so
 * host, machine and list start fresh.
 */
using Tarvo.Platform.Hosting;
using Tarvo.Platform.Scenes;
using Tarvo.StateMachine.States;

namespace Tarvo.Game.Tests.Ai;

public sealed class StateMachineTests : IDisposable
{
    private readonly GameHost _host = TestHosts.New();
    private readonly List<string> _events = new();
    private readonly TestMachine _machine;
    private readonly Entity _owner;

    public StateMachineTests()
    {
        _owner = _host.CreateEntity("Owner");
        // Attached to an entity of the host, so that stepping the host ticks the machine; no test
        // ticks it by hand.
        _machine = _owner.AddBehaviour(new TestMachine());
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A condition that records being asked and answers what <paramref name="answer"/> says.</summary>
    private Func<bool> Cond(string name, Func<bool> answer) => () =>
    {
        _events.Add("?" + name);
        return answer();
    };

    /// <summary>
    /// Goes through the recording overload, so that a fixed answer still leaves its "?" entry.
    /// </summary>
    private Func<bool> Cond(string name, bool answer) => Cond(name, () => answer);

    [Fact]
    public void Before_the_first_state_no_condition_is_asked_and_nothing_ticks()
    {
        var a = new StateA(_owner, _events);
        _machine.Add(a, new StateB(_owner, _events), Cond("ab", true));
        _machine.AddAny(a, Cond("any", true));
        _host.Step(3);
        // Both conditions would answer true, so the empty list proves that neither was asked in
        // three frames.
        Assert.Empty(_events);
        Assert.Null(_machine._currentState);
        // States are listed when a transition names them, not when entered: a and the StateB come
        // from Add, and naming a again in AddAny adds nothing.
        Assert.Equal(2, _machine.States.Count);
    }

    [Fact]
    public void A_change_is_chosen_before_the_old_state_ticks_once_more_then_it_exits_and_the_new_one_enters()
    {
        var a = new StateA(_owner, _events);
        var b = new StateB(_owner, _events);
        bool go = false;
        // The lambda captures the variable go, so setting it later changes the answer without
        // registering again.
        _machine.Add(a, b, Cond("ab", () => go));
        _machine.Add(b, a, Cond("ba", false));
        _machine.Start(a);
        // Start enters the state at once, without waiting for a step.
        Assert.Equal(["A enter"], _events);
        _host.Step();
        Assert.Equal(["A enter", "?ab", "A tick"], _events);

        _events.Clear();
        go = true;
        var logged = new List<string>();
        // Lowered before the step, since the name of the entered state is expected as a debug
        // message.
        _host.Log.MinimumLevel = Platform.Services.LogLevel.Debug;   // where the states entered are logged
        _host.Log.MessageLogged += e => logged.Add(e.Message);
        _host.Step();
        // The condition is asked before the tick but the change is carried out after it, so A gets
        // one last tick and B does not tick until the next step.
        Assert.Equal(["?ab", "A tick", "A exit", "B enter"], _events);
        Assert.Same(b, _machine._currentState);
        Assert.Contains(typeof(StateB).FullName!, logged);

        _events.Clear();
        _host.Step();
        Assert.Equal(["?ba", "B tick"], _events);
    }

    [Fact]
    public void Any_transitions_come_first_and_the_first_one_taken_ends_the_asking()
    {
        var a = new StateA(_owner, _events);
        var b = new StateB(_owner, _events);
        var c = new StateC(_owner, _events);
        _machine.Add(a, b, Cond("ab", true));
        _machine.Add(a, c, Cond("ac", true));
        _machine.AddAny(c, Cond("any c", false));
        _machine.AddAny(b, Cond("any b", true));
        _machine.AddAny(c, Cond("any c again", true));
        _machine.Start(a);
        _events.Clear();
        _host.Step();
        // "any c" is false, so asking goes on; "any b" is true and stops it. "any c again", "ab"
        // and "ac" would all be true, yet leave no entry.
        Assert.Equal(["?any c", "?any b", "A tick", "A exit", "B enter"], _events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_true_transition_to_the_current_state_is_taken_only_when_the_state_may_re_enter_itself(bool selfAllowed)
    {
        var a = new StateA(_owner, _events) { canTransitionItSelf = selfAllowed };
        var b = new StateB(_owner, _events);
        _machine.AddAny(a, Cond("any a", true));
        _machine.Add(a, b, Cond("ab", true));
        _machine.Start(a);
        _events.Clear();
        _host.Step();
        if (selfAllowed)
        {
            // Re-entering is a full change: the same object exits and enters again.
            Assert.Equal(["?any a", "A tick", "A exit", "A enter"], _events);
            Assert.Same(a, _machine._currentState);
        }
        else
        {
            // Asked, passed over, and the state's own transition is still taken in the same step.
            Assert.Equal(["?any a", "?ab", "A tick", "A exit", "B enter"], _events);
            Assert.Same(b, _machine._currentState);
        }
    }

    [Fact]
    public void Setting_the_current_state_again_does_nothing_unless_it_may_re_enter_itself()
    {
        var a = new StateA(_owner, _events);
        _machine.Add(a, new StateB(_owner, _events), Cond("ab", false));
        _machine.Start(a);
        // canTransitionItSelf is still false here, so this second call leaves no exit or enter.
        _machine.Start(a);
        Assert.Equal(["A enter"], _events);
        a.canTransitionItSelf = true;
        _machine.Start(a);
        Assert.Equal(["A enter", "A exit", "A enter"], _events);
    }

    [Fact]
    public void A_state_class_without_transitions_of_its_own_is_left_only_through_any_transitions()
    {
        var a = new StateA(_owner, _events);
        var c = new StateC(_owner, _events);
        bool leave = false;
        // C is only ever a target, so it has no transitions of its own; "ac" belongs to A and must
        // not be asked while C is current.
        _machine.Add(a, c, Cond("ac", true));
        _machine.AddAny(a, Cond("any a", () => leave));
        _machine.Start(c);
        _events.Clear();
        // Two frames show that the any transition is asked again in every step, not just after
        // entering.
        _host.Step(2);
        Assert.Equal(["?any a", "C tick", "?any a", "C tick"], _events);
        leave = true;
        _host.Step();
        Assert.Same(a, _machine._currentState);
    }

    [Fact]
    public void Transitions_belong_to_the_state_class_so_two_states_of_one_class_share_them_and_states_are_listed_once()
    {
        var first = new StateA(_owner, _events, "A1");
        var second = new StateA(_owner, _events, "A2");
        var b = new StateB(_owner, _events);
        _machine.Add(first, b, Cond("a1 to b", true));
        _machine.Add(b, second, Cond("b to a2", true));
        // Starts the instance that no transition was registered from; it can leave only because
        // the lookup goes by class.
        _machine.Start(second);
        _events.Clear();
        _host.Step();
        Assert.Equal(["?a1 to b", "A2 tick", "A2 exit", "B enter"], _events);
        // Transitions are shared by class but states are listed by instance, in the order they
        // were first named: first and b from one Add, second from the next.
        Assert.Equal<IState>([first, b, second], _machine.States);
    }

    /// <summary>
    /// Opens the inherited registration and state-setting methods to the tests and adds no logic,
    /// so what is recorded is the base class's behaviour.
    /// </summary>
    private sealed class TestMachine : StateMachine.States.StateMachine
    {
        public IReadOnlyList<IState> States => states;
        public void Add(IState from, IState to, Func<bool> condition) => AddTransition(from, to, condition);
        public void AddAny(IState to, Func<bool> condition) => AddAnyTransition(to, condition);
        public void Start(IState state) => SetState(state);
    }

    /// <summary>
    /// Reset is recorded as well, so an unexpected reset would break the exact lists compared in
    /// the tests.
    /// </summary>
    private class RecordingState(Entity owner, List<string> events, string name) : StateBase(owner)
    {
        public override bool canTransitionItSelf { get; set; }
        public override void Tick() => events.Add(name + " tick");
        public override void Reset() => events.Add(name + " reset");
        public override void OnEnter() => events.Add(name + " enter");
        public override void OnExit() => events.Add(name + " exit");
    }

    /// <summary>
    /// The states need separate classes because transitions are kept by class. A takes a name so
    /// that two instances of it can be told apart in the list.
    /// </summary>
    private sealed class StateA(Entity owner, List<string> events, string name = "A") : RecordingState(owner, events, name);

    private sealed class StateB(Entity owner, List<string> events) : RecordingState(owner, events, "B");

    private sealed class StateC(Entity owner, List<string> events) : RecordingState(owner, events, "C");
}
