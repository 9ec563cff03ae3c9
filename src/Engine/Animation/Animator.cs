namespace Uwolnij.Engine;

public enum AnimatorParameterType { Int, Float, Bool, Trigger }

public enum AnimatorConditionMode { Equals, NotEqual, Greater, Less, IsTrue, IsFalse }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);

/// <summary>
/// A test of a parameter: ints and floats against <see cref="Threshold"/> (Equals, NotEqual,
/// Greater, Less); bools and triggers by IsTrue / IsFalse.
/// </summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way from a state (or from any state) to <see cref="Destination"/>: taken in the first update in
/// which all conditions hold and, with <see cref="HasExitTime"/>, the source state's normalised
/// time has reached <see cref="ExitTime"/>. Triggers it tested are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    public AnimatorState Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state (1 = one full clip length).</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>For transitions from any state: may also be taken while already in the destination.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

/// <summary>A state of a controller: a clip played at a speed, looping or not, with behaviours and transitions.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, bool loop)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        Loop = loop;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }
    public bool Loop { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
    /// <summary>Templates of the behaviours; each animator gets its own copies.</summary>
    public List<StateBehaviour> Behaviours { get; } = new();

    /// <summary>Seconds of one pass (the clip's length; 1 without a clip).</summary>
    public float Length => Clip is { Length: > 0 } c ? c.Length : 1f;

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        Transitions.Add(t);
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        Behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => $"AnimatorState '{Name}'";
}

/// <summary>Code attached to an animator state. Each animator works with its own copy (made by member-wise clone).</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateUpdate(Animator animator) { }
    public virtual void OnStateExit(Animator animator) { }

    internal StateBehaviour CloneFor() => (StateBehaviour)MemberwiseClone();
}

/// <summary>
/// A state machine definition shared by animators: parameters, states (the first added is the
/// default unless <see cref="DefaultState"/> is set), transitions from states and from any state.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.RemoveAll(p => p.Name == name);
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f, bool loop = false)
    {
        if (States.Exists(s => s.Name == name)) throw new ArgumentException($"A state '{name}' already exists.", nameof(name));
        var s = new AnimatorState(name, clip, speed, loop);
        States.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object. Each update (scaled frame time times
/// <see cref="Speed"/> and the state's speed): enter the default state if none yet; advance the
/// state's time; take at most one transition (any-state transitions first, then the state's own,
/// in order), calling OnStateExit of the old state's behaviours and then OnStateEnter of the new
/// one's; call OnStateUpdate of the current state's behaviours; sample the current clip.
/// </summary>
public sealed class Animator : Component
{
    sealed class Machine
    {
        public Animator Owner = null!;
        public readonly Dictionary<string, float> Values = new();
        public readonly Dictionary<AnimatorState, List<StateBehaviour>> Behaviours = new();
        public AnimatorState? Current;
        public float Time;
    }

    Machine? _m;
    AnimatorController? _controller;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _m = null;
        }
    }

    /// <summary>Multiplier of the play rate of every state.</summary>
    public float Speed { get; set; } = 1f;

    Machine M
    {
        get
        {
            if (_m is null) _m = NewMachine();
            else if (_m.Owner != this)
            {
                // A clone keeps the template's parameter values, but starts its machine afresh.
                var m = NewMachine();
                foreach (var (k, v) in _m.Values) m.Values[k] = v;
                _m = m;
            }
            return _m;
        }
    }

    Machine NewMachine()
    {
        var m = new Machine { Owner = this };
        if (_controller is not null)
            foreach (var p in _controller.Parameters) m.Values[p.Name] = p.Type == AnimatorParameterType.Trigger ? 0f : p.DefaultValue;
        return m;
    }

    public AnimatorState? CurrentState => M.Current;
    public string? CurrentStateName => M.Current?.Name;
    public bool IsInState(string name) => M.Current?.Name == name;

    /// <summary>Seconds spent in the current state (scaled by speeds).</summary>
    public float CurrentStateTime => M.Time;

    /// <summary>Time in the current state over its length; keeps growing past 1.</summary>
    public float CurrentNormalizedTime => M.Current is { } s ? M.Time / s.Length : 0f;

    #region Parameters
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);
    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool GetTrigger(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    public bool HasParameter(string name) => _controller?.Parameters.Exists(p => p.Name == name) ?? false;

    void Set(string name, AnimatorParameterType type, float value)
    {
        if (!Check(name, type)) return;
        M.Values[name] = value;
    }

    float Get(string name, AnimatorParameterType type) =>
        Check(name, type) ? M.Values.GetValueOrDefault(name) : 0f;

    bool Check(string name, AnimatorParameterType type)
    {
        var p = _controller?.Parameters.Find(x => x.Name == name);
        if (p is not null && p.Type == type) return true;
        var why = p is null ? "does not exist" : $"is a {p.Type}, not a {type}";
        SceneObject?.Runtime?.Log(LogLevel.Warning, $"Animator on '{SceneObject.Name}': parameter '{name}' {why}.");
        return false;
    }
    #endregion

    /// <summary>Your own copy of a behaviour of type T on any state, if there is one.</summary>
    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        if (_controller is null) return null;
        foreach (var s in _controller.States)
            foreach (var b in BehavioursOf(s))
                if (b is T t) return t;
        return null;
    }

    /// <summary>Switches at once to the named state, from its start.</summary>
    /// <exception cref="ArgumentException">The controller has no such state.</exception>
    public void Play(string stateName)
    {
        var state = _controller?.FindState(stateName)
            ?? throw new ArgumentException($"Animator on '{SceneObject?.Name}' has no state '{stateName}'.", nameof(stateName));
        Switch(state);
        SampleCurrent();
    }

    protected internal override void OnUpdate() => Advance(Runtime.Clock.DeltaTime);

    internal void Advance(float seconds)
    {
        if (_controller is null) return;
        var m = M;
        if (m.Current is null)
        {
            if (_controller.DefaultState is not { } first) return;
            Switch(first);
            if (M != m || m.Current is null) return;
        }
        m.Time += seconds * Speed * m.Current.Speed;

        var transition = FindTransition(m);
        if (transition is not null)
        {
            Consume(transition, m);
            Switch(transition.Destination);
        }
        if (m.Current is { } now)
            foreach (var b in BehavioursOf(now).ToArray())
            {
                if (m.Current != now) break;
                CallBehaviour(b, static (x, a) => x.OnStateUpdate(a), "OnStateUpdate");
            }
        SampleCurrent();
    }

    AnimatorTransition? FindTransition(Machine m)
    {
        var current = m.Current!;
        foreach (var t in _controller!.AnyStateTransitions)
            if ((t.Destination != current || t.CanTransitionToSelf) && Holds(t, m)) return t;
        foreach (var t in current.Transitions)
            if (Holds(t, m)) return t;
        return null;
    }

    bool Holds(AnimatorTransition t, Machine m)
    {
        if (t.HasExitTime && m.Time / m.Current!.Length < t.ExitTime - 1e-5f) return false;
        foreach (var c in t.Conditions)
        {
            float v = m.Values.GetValueOrDefault(c.Parameter);
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.IsTrue => v != 0f,
                AnimatorConditionMode.IsFalse => v == 0f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Consume(AnimatorTransition t, Machine m)
    {
        foreach (var c in t.Conditions)
            if (_controller!.Parameters.Find(p => p.Name == c.Parameter) is { Type: AnimatorParameterType.Trigger })
                m.Values[c.Parameter] = 0f;
    }

    void Switch(AnimatorState to)
    {
        var m = M;
        var from = m.Current;
        if (from is not null)
            foreach (var b in BehavioursOf(from).ToArray())
                CallBehaviour(b, static (x, a) => x.OnStateExit(a), "OnStateExit");
        m.Current = to;
        m.Time = 0;
        foreach (var b in BehavioursOf(to).ToArray())
        {
            if (m.Current != to) break; // a behaviour switched again
            CallBehaviour(b, static (x, a) => x.OnStateEnter(a), "OnStateEnter");
        }
    }

    List<StateBehaviour> BehavioursOf(AnimatorState s)
    {
        var m = M;
        if (!m.Behaviours.TryGetValue(s, out var list))
        {
            list = s.Behaviours.Select(b => b.CloneFor()).ToList();
            m.Behaviours[s] = list;
        }
        return list;
    }

    void CallBehaviour(StateBehaviour b, Action<StateBehaviour, Animator> call, string name)
    {
        if (SceneObject.Runtime is { } r) r.Lifecycle.Call(this, _ => call(b, this), $"{name} of {b.GetType().Name}");
        else call(b, this);
    }

    void SampleCurrent()
    {
        var m = M;
        if (m.Current is not { Clip: { Sample: { } sample } clip } s) return;
        float t = s.Loop ? clip.WrapTime(m.Time, WrapMode.Loop) : clip.WrapTime(m.Time, WrapMode.ClampForever);
        if (SceneObject.Runtime is not { } r) { sample(SceneObject, t); return; }
        // Every frame: no closure and no message unless the clip throws.
        try { sample(SceneObject, t); }
        catch (Exception e) { r.ReportException($"Sampling '{s.Name}' of {this}", e); }
    }
}
