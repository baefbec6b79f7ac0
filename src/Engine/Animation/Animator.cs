/*
 * Plays a controller's state machine on one object and writes the result to transforms, alphas and
 * component members. Rebind builds everything that belongs to this animator (parameter values,
 * behaviour instances, the renderer list) and enters the default state. Each frame OnUpdate calls
 * Advance, which moves the time, sends the clip's events, takes at most one transition and then
 * applies the pose. Play jumps to a state outside that path. Clips are resolved to their targets
 * when first posed and stay cached until the next Rebind, so changes to the hierarchy need one.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters, the current state and its
/// time, transitions, clip poses, events and state behaviours, once per frame in the update.
/// Switching it off pauses it and keeps parameters and state; <see cref="Rebind"/> starts it over.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// The parameter's type tells which field counts. Setters replace the whole struct, so the
    /// other fields fall back to zero or false.
    /// </summary>
    struct Value { public float F; public int I; public bool B; }

    sealed class BoundClip
    {
        /// <summary>
        /// One entry per binding whose path was found. The alpha or component is null when the
        /// target has none, and ApplyPose then skips the channel.
        /// </summary>
        public required (ClipBinding binding, Transform? target, IAlphaTarget? alpha, object? component)[] Channels;
        /// <summary>
        /// The transforms that position, rotation or scale curves drive, with their values when the
        /// clip was bound. ApplyPose walks these and starts from the Euler angles.
        /// </summary>
        public required Dictionary<Transform, (Vector3 position, Vector3 euler, Vector3 scale)> Rest;
    }

    AnimatorController? controller;
    readonly Dictionary<string, (AnimatorParameterType type, Value value)> parameters = new(StringComparer.Ordinal);
    /// <summary>
    /// Made from the states' factories at each Rebind, so an instance may keep data about this
    /// animator alone.
    /// </summary>
    readonly Dictionary<AnimatorState, StateBehaviour[]> behaviours = new();
    readonly Dictionary<AnimationClip, BoundClip> bound = new();
    /// <summary>
    /// Keys carry a prefix for their kind ("param:", "state:", "event:", "path:"), so equal names
    /// do not hide each other. Rebind leaves the set alone, which keeps a repeated problem to one
    /// line in the log.
    /// </summary>
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    readonly List<Renderer> renderers = new();
    AnimatorState? state;
    /// <summary>
    /// Seconds since the state's start, not wrapped for a looping clip; the pose, the events and
    /// the exit times each derive what they need from it.
    /// </summary>
    float stateTime;
    bool initialized;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            controller = value;
            // With the flag down, Rebind does not call the exit behaviours of the former
            // controller's state.
            initialized = false;
            Rebind();
        }
    }

    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Off: poses are not applied while none of the renderers below it is seen by a camera (time still runs).</summary>
    public bool AlwaysAnimate { get; set; } = true;
    /// <summary>Runs on unscaled time, so a paused game's menus still animate.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Has a controller and is bound to it.</summary>
    public bool IsInitialized => initialized && controller != null;

    public AnimatorState? CurrentState => state;

    public AnimatorStateInfo GetCurrentStateInfo() => state == null ? default : Info(state);

    /// <summary>
    /// The normalised time runs past 1: 5 seconds into a state of length 2 gives 2.5. It reads the
    /// current stateTime, so exit behaviours must be called before Enter resets it.
    /// </summary>
    AnimatorStateInfo Info(AnimatorState s) => new(s.Name, s.Tag, stateTime / s.Length, s.Length, s.Speed * Speed);

    /// <summary>Resets parameters to their defaults and the machine to its default state, and binds the clips anew.</summary>
    public void Rebind()
    {
        // Must come before the clearing below, which drops the behaviours and the state that this
        // call needs.
        if (state != null && initialized) CallBehaviours(state, BehaviourCall.Exit);
        parameters.Clear();
        behaviours.Clear();
        bound.Clear();
        renderers.Clear();
        state = null;
        stateTime = 0;
        initialized = false;
        if (controller == null) return;
        foreach (var p in controller.Parameters)
            parameters[p.Name] = (p.Type, new Value { F = p.DefaultFloat, I = p.DefaultInt, B = p.DefaultBool });
        foreach (var s in controller.States)
            behaviours[s] = s.behaviourFactories.Select(f => f()).ToArray();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        // Set before Enter, so an enter behaviour that calls Play does not start another Rebind.
        initialized = true;
        if (controller.DefaultState is { } d) Enter(d, 0f);
    }

    // ---- parameters ----

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorParameterType.Float, out var p)) parameters[name] = (p.type, new Value { F = value });
    }

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorParameterType.Int, out var p)) parameters[name] = (p.type, new Value { I = value });
    }

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorParameterType.Bool, out var p)) parameters[name] = (p.type, new Value { B = value });
    }

    /// <summary>
    /// The trigger stays set until a transition that tests it is taken or ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out var p)) parameters[name] = (p.type, new Value { B = true });
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorParameterType.Trigger, out var p)) parameters[name] = (p.type, new Value { B = false });
    }

    public float GetFloat(string name) => Find(name, AnimatorParameterType.Float, out var p) ? p.value.F : 0f;
    public int GetInteger(string name) => Find(name, AnimatorParameterType.Int, out var p) ? p.value.I : 0;
    public bool GetBool(string name) => Find(name, AnimatorParameterType.Bool, out var p) ? p.value.B : false;
    public bool HasParameter(string name) => parameters.ContainsKey(name);

    /// <summary>
    /// A trigger also answers to Bool, so SetBool and GetBool work on it; the setters store the
    /// type found here, so it remains a trigger and is still used up. Without a controller a miss
    /// is silent.
    /// </summary>
    bool Find(string name, AnimatorParameterType type, out (AnimatorParameterType type, Value value) p)
    {
        if (parameters.TryGetValue(name, out p) && (p.type == type || (type == AnimatorParameterType.Bool && p.type == AnimatorParameterType.Trigger)))
            return true;
        if (controller != null && warned.Add("param:" + name))
            Log.Warning("Animator: " + Name + " has no " + type.ToString().ToLowerInvariant() + " parameter \"" + name + "\"");
        return false;
    }

    // ---- playing ----

    /// <summary>Jumps to the named state at the normalised time (0 = its start), calling exit and enter behaviours.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // Rebind enters the default state first, so its enter and exit behaviours run before those
        // of the target.
        if (!initialized) Rebind();
        var target = controller?.FindState(stateName);
        if (target == null)
        {
            if (warned.Add("state:" + stateName)) Log.Warning("Animator: " + Name + " has no state \"" + stateName + "\"");
            return;
        }
        if (state != null) CallBehaviours(state, BehaviourCall.Exit);
        Enter(target, normalizedTime);
        ApplyPose();
    }

    /// <summary>Advances by the given seconds (before speed) at once; the frame does this with its delta.</summary>
    public void Advance(float seconds)
    {
        if (!initialized || state == null) return;
        // The two speeds multiply: 0.1 seconds at Speed 2 in a state of speed 0.5 advance the time
        // by 0.1.
        float dt = seconds * Speed * state.Speed;
        float before = stateTime;
        stateTime += dt;
        // Events go out before transitions are tested, so those reached in this step are sent even
        // if the state is left now, and a parameter their receivers set already counts.
        FireEvents(state, before, stateTime);
        var next = PickTransition();
        if (next != null)
        {
            CallBehaviours(state, BehaviourCall.Exit);
            // The new state starts at 0 whatever time was left over, and there is no blend: its
            // update behaviours and its pose follow in this same step.
            Enter(next.Destination, 0f);
        }
        CallBehaviours(state, BehaviourCall.Update);
        ApplyPose();
    }

    protected internal override void OnCreate()
    {
        // The Controller setter binds at once; the test keeps the default state from being entered
        // a second time.
        if (controller != null && !initialized) Rebind();
    }

    protected internal override void OnUpdate()
    {
        var clock = GameObject.Runtime.Clock;
        Advance(UnscaledTime ? clock.UnscaledDelta : clock.Delta);
    }

    void Enter(AnimatorState s, float normalizedTime)
    {
        // State and times are set before the behaviours run, so they see the new state, and a Play
        // from one of them is not overwritten here.
        state = s;
        stateTime = normalizedTime * s.Length;
        lastEventTime = stateTime - 1e-6f; // an event at the very start fires on the first update
        CallBehaviours(s, BehaviourCall.Enter);
    }

    /// <summary>
    /// The end of the stretch whose events were already handled. Each pass takes times after this
    /// mark up to and including the new time, so an event on the boundary is not sent twice.
    /// </summary>
    float lastEventTime;

    AnimatorTransition? PickTransition()
    {
        if (controller == null || state == null) return null;
        // Any-state transitions go before the state's own, and the first that holds wins. Those
        // leading to the current state are skipped; otherwise a bool left true would restart it at
        // each step.
        foreach (var t in controller.AnyStateTransitions)
            if (t.Destination != state && Holds(t)) return Consume(t);
        foreach (var t in state.Transitions)
            if (Holds(t)) return Consume(t);
        return null;
    }

    bool Holds(AnimatorTransition t)
    {
        // A transition with neither exit time nor conditions would hold at once, so it never fires
        // by itself.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        // With length 2 and exit time 0.75 this passes from 1.5 seconds on. The time is not
        // wrapped, so in a looping state it then stays passed.
        if (t.HasExitTime && stateTime / state!.Length < t.ExitTime) return false;
        foreach (var c in t.Conditions)
        {
            // Conditions are joined by "and"; one on an unknown parameter fails the transition
            // without a warning.
            if (!parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => p.value.B,
                ConditionMode.IfNot => !p.value.B,
                ConditionMode.Greater => Number(p) > c.Threshold,
                ConditionMode.Less => Number(p) < c.Threshold,
                ConditionMode.Equals => Number(p) == c.Threshold,
                ConditionMode.NotEqual => Number(p) != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    static float Number((AnimatorParameterType type, Value value) p) => p.type == AnimatorParameterType.Int ? p.value.I : p.value.F;

    /// <summary>
    /// Called only for the transition chosen, so triggers tested by the others stay set.
    /// </summary>
    AnimatorTransition Consume(AnimatorTransition t)
    {
        // A trigger is used up by the transition it fires.
        foreach (var c in t.Conditions)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.type == AnimatorParameterType.Trigger)
                parameters[c.Parameter] = (p.type, new Value());
        return t;
    }

    enum BehaviourCall { Enter, Update, Exit }

    void CallBehaviours(AnimatorState s, BehaviourCall call)
    {
        if (!behaviours.TryGetValue(s, out var list) || list.Length == 0) return;
        // Taken once, so the whole list gets the same info even if one behaviour changes the
        // state. Each call is caught by itself, so a failure stops neither the rest nor the
        // transition.
        var info = Info(s);
        foreach (var b in list)
        {
            try
            {
                switch (call)
                {
                    case BehaviourCall.Enter: b.OnStateEnter(this, info); break;
                    case BehaviourCall.Update: b.OnStateUpdate(this, info); break;
                    default: b.OnStateExit(this, info); break;
                }
            }
            catch (Exception e) { Log.Error(b.GetType().Name + ": OnState" + call + " failed: " + e); }
        }
    }

    /// <summary>The behaviour of type T on any state, or null.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        // Rebind makes new instances, so a reference kept from here goes stale after it.
        foreach (var list in behaviours.Values)
            foreach (var b in list)
                if (b is T t) return t;
        return null;
    }

    // ---- events ----

    void FireEvents(AnimatorState s, float from, float to)
    {
        var clip = s.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return;
        float length = clip.Length;
        // From where the last pass stopped, which starts just before the entry time.
        from = lastEventTime;
        // Moved before anything is sent: if a receiver calls Play, the mark set by Enter must
        // stand.
        lastEventTime = to;
        if (length <= 0) return;
        if (!clip.Loop)
        {
            foreach (var e in clip.Events)
                if (e.Time > from && e.Time <= to) Send(clip, e);
            return;
        }
        // A looping clip passes its events once per loop crossed.
        int loop = (int)MathF.Floor(MathF.Max(from, 0) / length);
        // Caps one step at 64 loops of a very short clip; events of loops beyond that are dropped,
        // as the mark has already moved.
        int guard = 0;
        while (loop * length <= to && guard++ < 64)
        {
            foreach (var e in clip.Events)
            {
                // With length 1, an event at 0.25 and a step from 0.9 to 1.3, loop 0 gives 0.25,
                // already past, and loop 1 gives 1.25, which is sent.
                float t = loop * length + e.Time;
                if (t > from && t <= to) Send(clip, e);
            }
            loop++;
        }
    }

    void Send(AnimationClip clip, AnimationEvent e)
    {
        bool received = false;
        // Every live component with the method gets the call, not just the first. One that throws
        // still counts as a receiver.
        foreach (var c in GameObject.Components)
        {
            if (!c.IsAlive() || c == this) continue;
            var call = MethodLookup.Bind(c, e.MethodName);
            if (call == null) continue;
            received = true;
            try { call(); }
            catch (Exception ex) { Log.Error(c.GetType().Name + ": " + e.MethodName + " failed: " + ex); }
        }
        if (!received && warned.Add("event:" + clip.Name + ":" + e.MethodName))
            Log.Warning("Animator: event " + e.MethodName + " of clip " + clip.Name + " on " + Name + " has no receiver");
    }

    // ---- poses ----

    void ApplyPose()
    {
        if (state?.Clip is not { } clip || clip.Bindings.Count == 0) return;
        if (!AlwaysAnimate && !AnyVisible()) return;
        var b = Bind(clip);
        float length = clip.Length;
        // A looping clip wraps (2.5 seconds at length 1 gives 0.5, and -0.25 gives 0.75); any
        // other holds its first or last pose outside its range.
        float t = length <= 0 ? 0 : clip.Loop ? stateTime - MathF.Floor(stateTime / length) * length : Math.Clamp(stateTime, 0, length);
        // Gather per transform first, so a rotation written by three curves is one write.
        foreach (var (target, rest) in b.Rest)
        {
            var pos = target.LocalPosition;
            var scale = target.LocalScale;
            // Starts from the bound angles, not from the current rotation, as angles read back
            // from a rotation may come out as a different but equal set. Axes without a curve keep
            // their bound value, while position and scale keep their current one.
            var euler = rest.euler;
            bool rot = false, moved = false, scaled = false;
            foreach (var (binding, tr, _, _) in b.Channels)
            {
                if (tr != target) continue;
                float v = binding.Curve.Evaluate(t);
                switch (binding.Property)
                {
                    case ClipProperty.PositionX: pos.X = v; moved = true; break;
                    case ClipProperty.PositionY: pos.Y = v; moved = true; break;
                    case ClipProperty.PositionZ: pos.Z = v; moved = true; break;
                    case ClipProperty.RotationX: euler.X = v; rot = true; break;
                    case ClipProperty.RotationY: euler.Y = v; rot = true; break;
                    case ClipProperty.RotationZ: euler.Z = v; rot = true; break;
                    case ClipProperty.ScaleX: scale.X = v; scaled = true; break;
                    case ClipProperty.ScaleY: scale.Y = v; scaled = true; break;
                    case ClipProperty.ScaleZ: scale.Z = v; scaled = true; break;
                }
            }
            if (moved) target.LocalPosition = pos;
            if (rot) target.LocalRotation = Rotation.FromEuler(euler);
            if (scaled) target.LocalScale = scale;
        }
        foreach (var (binding, _, alpha, component) in b.Channels)
        {
            // The setter is there for every Field binding, since ClipBinding makes it in its
            // constructor.
            if (binding.Property == ClipProperty.Alpha && alpha != null) alpha.Alpha = binding.Curve.Evaluate(t);
            else if (binding.Property == ClipProperty.Field && component != null) binding.Setter!(component, binding.Curve.Evaluate(t));
        }
    }

    bool AnyVisible()
    {
        // Looks only at renderers gathered by the last Rebind; with none, the answer is false and
        // poses wait.
        foreach (var r in renderers)
            if (r.IsAlive() && r.IsVisible) return true;
        return false;
    }

    BoundClip Bind(AnimationClip clip)
    {
        if (bound.TryGetValue(clip, out var b)) return b;
        var channels = new List<(ClipBinding, Transform?, IAlphaTarget?, object?)>();
        var rest = new Dictionary<Transform, (Vector3, Vector3, Vector3)>();
        foreach (var binding in clip.Bindings)
        {
            var target = binding.Path.Length == 0 ? Transform : Transform.Find(binding.Path);
            if (target == null)
            {
                if (warned.Add("path:" + binding.Path)) Log.Warning("Animator: " + Name + " has no child \"" + binding.Path + "\" for clip " + clip.Name);
                // The channel is left out of the cached result, so a child added later is not
                // driven until a Rebind.
                continue;
            }
            IAlphaTarget? alpha = binding.Property == ClipProperty.Alpha ? target.GameObject.GetComponent<IAlphaTarget>() : null;
            object? component = binding.Property == ClipProperty.Field ? target.GameObject.GetComponent(binding.ComponentType!) : null;
            channels.Add((binding, target, alpha, component));
            // Relies on the order of ClipProperty: the position, rotation and scale members come
            // first and end with ScaleZ, before Alpha and Field. A transform with several curves
            // is recorded once.
            if (binding.Property <= ClipProperty.ScaleZ && !rest.ContainsKey(target))
                rest[target] = (target.LocalPosition, target.LocalEulerAngles, target.LocalScale);
        }
        b = new BoundClip { Channels = channels.ToArray(), Rest = rest };
        bound[clip] = b;
        return b;
    }
}
