namespace Steelbay.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A test of one parameter: If / IfNot for bools and triggers, comparisons for numbers.</summary>
public readonly record struct AnimatorCondition(ConditionMode Mode, string Parameter, float Threshold = 0f);

/// <summary>
/// A move from a state to another. It fires when all its conditions hold and, with an exit time,
/// once the state's normalised time has reached it. A transition with neither never fires.
/// The switch is immediate: this engine does not blend states.
/// </summary>
public sealed class AnimatorTransition
{
    readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState destination) { Destination = destination; }

    public AnimatorState Destination { get; }
    public bool HasExitTime { get; set; }
    /// <summary>In normalised time of the source state (1 = one play of its clip).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Kept for content that names one; the switch itself is immediate.</summary>
    public float Duration { get; set; }
    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorTransition When(ConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(ConditionMode.If, parameter);
    public AnimatorTransition WhenFalse(string parameter) => When(ConditionMode.IfNot, parameter);
}

/// <summary>A state: a clip played at a speed, its behaviours and the transitions out of it.</summary>
public sealed class AnimatorState
{
    /// <summary>The length of a state without a clip, in seconds.</summary>
    public const float EmptyLength = 1f;

    readonly List<AnimatorTransition> transitions = new();
    internal readonly List<Func<StateBehaviour>> behaviourFactories = new();

    internal AnimatorState(string name, AnimationClip? clip) { Name = name; Clip = clip; }

    public string Name { get; }
    public string Tag { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public float Length => Clip is { Length: > 0 } c ? c.Length : EmptyLength;
    public bool Loops => Clip?.Loop ?? false;

    public AnimatorTransition AddTransition(AnimatorState to, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition(to ?? throw new ArgumentNullException(nameof(to))) { HasExitTime = hasExitTime, ExitTime = exitTime };
        transitions.Add(t);
        return t;
    }

    /// <summary>Each animator that uses this state gets its own behaviour of type T.</summary>
    public AnimatorState AddBehaviour<T>() where T : StateBehaviour, new()
    {
        behaviourFactories.Add(() => new T());
        return this;
    }

    public AnimatorState AddBehaviour(Func<StateBehaviour> factory)
    {
        behaviourFactories.Add(factory ?? throw new ArgumentNullException(nameof(factory)));
        return this;
    }
}

/// <summary>
/// Parameters, states and transitions, shared by every animator that uses it (behaviours are made
/// per animator). The first state added is the default unless set.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorTransition> anyState = new();
    AnimatorState? defaultState;

    public AnimatorController(string name = "Controller") { Name = name; }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorState> States => states;
    /// <summary>Transitions that may leave any state (never into the state the animator is in).</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => anyState;

    public AnimatorState? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0] : null);
        set => defaultState = value;
    }

    public AnimatorController AddFloat(string name, float value = 0f) => Add(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: value));
    public AnimatorController AddInt(string name, int value = 0) => Add(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: value));
    public AnimatorController AddBool(string name, bool value = false) => Add(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: value));
    public AnimatorController AddTrigger(string name) => Add(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    AnimatorController Add(AnimatorParameter p)
    {
        if (parameters.Any(x => x.Name == p.Name)) throw new ArgumentException("AnimatorController: " + Name + " already has a parameter " + p.Name);
        parameters.Add(p);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (states.Any(s => s.Name == name)) throw new ArgumentException("AnimatorController: " + Name + " already has a state " + name);
        var s = new AnimatorState(name, clip);
        states.Add(s);
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to ?? throw new ArgumentNullException(nameof(to)));
        anyState.Add(t);
        return t;
    }
}

/// <summary>The state an animator is in, as behaviours and callers see it.</summary>
public readonly record struct AnimatorStateInfo(string Name, string Tag, float NormalizedTime, float Length, float Speed)
{
    public bool IsName(string name) => Name == name;
    public bool IsTag(string tag) => Tag == tag;
}

/// <summary>Code attached to a state: told when the animator enters it, on each of its updates in it, and when it leaves.</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state) { }
}
