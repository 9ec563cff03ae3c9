namespace Uwolnij.Engine;

/// <summary>What a clip does when its time runs past its end.</summary>
public enum WrapMode
{
    /// <summary>Plays to the end, shows the last pose and stops (time back to 0).</summary>
    Once,
    /// <summary>Starts again from the beginning.</summary>
    Loop,
    /// <summary>Plays back and forth.</summary>
    PingPong,
    /// <summary>Keeps showing the last pose and stays playing.</summary>
    ClampForever,
}

/// <summary>Something a clip does once when its time passes <see cref="Time"/>.</summary>
public sealed record AnimationEvent(float Time, Action<SceneObject> Action);

/// <summary>
/// A named piece of animation: <see cref="Sample"/> puts the animated object into its pose at a
/// time of the clip (0 … <see cref="Length"/>). Clips hold no playback state and can be shared.
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, Action<SceneObject, float>? sample = null, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        Length = length;
        Sample = sample;
        WrapMode = wrapMode;
    }

    public string Name { get; set; }
    /// <summary>Seconds.</summary>
    public float Length { get; set; }
    public WrapMode WrapMode { get; set; }
    /// <summary>Applies the pose or value at a clip time to the object that plays the clip.</summary>
    public Action<SceneObject, float>? Sample { get; set; }
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip AddEvent(float time, Action<SceneObject> action)
    {
        Events.Add(new AnimationEvent(time, action));
        return this;
    }

    /// <summary>Clip time shown at <paramref name="time"/> seconds of play under <paramref name="mode"/>.</summary>
    public float WrapTime(float time, WrapMode mode)
    {
        float l = Length;
        if (l <= 0) return 0;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                float t = time % l;
                return t < 0 ? t + l : t;
            }
            case WrapMode.PingPong:
            {
                float t = time % (2 * l);
                if (t < 0) t += 2 * l;
                return t <= l ? t : 2 * l - t;
            }
            default:
                return Math.Clamp(time, 0, l);
        }
    }

    /// <summary>Runs the events whose play time lies in [from, to) (to included when <paramref name="includeEnd"/>).</summary>
    internal void FireEvents(SceneObject target, float from, float to, WrapMode mode, bool includeEnd, Animation invoke, string stateName)
    {
        if (Events.Count == 0 || to < from) return;
        float l = Length;
        var events = InTimeOrder();
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (mode is WrapMode.Loop or WrapMode.PingPong && l > 0)
            {
                float period = mode == WrapMode.Loop ? l : 2 * l;
                int k0 = (int)MathF.Floor(from / period), k1 = (int)MathF.Floor(to / period);
                for (int k = k0; k <= k1; k++)
                {
                    if (Passed(k * period + e.Time, from, to, includeEnd)) Fire(e, target, invoke, stateName);
                    if (mode == WrapMode.PingPong && e.Time > 0 && e.Time < l && Passed(k * period + 2 * l - e.Time, from, to, includeEnd)) Fire(e, target, invoke, stateName);
                }
            }
            else if (Passed(e.Time, from, to, includeEnd)) Fire(e, target, invoke, stateName);
        }
    }

    static bool Passed(float at, float from, float to, bool includeEnd) => at >= from && (at < to || (includeEnd && at <= to));

    static void Fire(AnimationEvent e, SceneObject target, Animation owner, string stateName) =>
        owner.Runtime.Lifecycle.Call(owner, _ => e.Action(target), $"Animation event of '{stateName}'");

    sealed record Ordered(AnimationEvent[] From, AnimationEvent[] ByTime);
    Ordered? _ordered;

    /// <summary>The events by time, equal times in the order added; the list itself when it is in order already.</summary>
    IReadOnlyList<AnimationEvent> InTimeOrder()
    {
        var events = Events;
        bool sorted = true;
        for (int i = 1; i < events.Count && sorted; i++) sorted = events[i - 1].Time <= events[i].Time;
        if (sorted) return events;
        // Sorted once and kept (never changed, so shared clips can use it), until the list changes.
        if (_ordered is { } o && o.From.Length == events.Count)
        {
            bool same = true;
            for (int i = 0; i < events.Count && same; i++) same = ReferenceEquals(o.From[i], events[i]);
            if (same) return o.ByTime;
        }
        var from = events.ToArray();
        var made = new Ordered(from, from.OrderBy(e => e.Time).ToArray());
        _ordered = made;
        return made.ByTime;
    }

    public override string ToString() => $"AnimationClip '{Name}'";
}

/// <summary>Playback state of one clip in an <see cref="Animation"/>.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) { Clip = clip; WrapMode = clip.WrapMode; }

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    /// <summary>Multiplier of the play rate; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Seconds of play since the start (not wrapped).</summary>
    public float Time { get; set; }
    public float Length => Clip.Length;
    public WrapMode WrapMode { get; set; }
    /// <summary>Playing.</summary>
    public bool Enabled { get; set; }

    /// <summary><see cref="Time"/> over <see cref="Length"/>.</summary>
    public float NormalizedTime
    {
        get => Length <= 0 ? 0 : Time / Length;
        set => Time = value * Length;
    }

    internal AnimationState CopyFor()
    {
        return new AnimationState(Clip) { Speed = Speed, Time = Time, WrapMode = WrapMode, Enabled = Enabled };
    }
}

/// <summary>
/// Plays named clips on its object (one at a time through <see cref="Play(string)"/>), advanced in
/// its update by the scaled frame time times each state's speed. Events fire as their times are
/// passed; a <see cref="WrapMode.Once"/> clip samples its last pose, then stops.
/// </summary>
public sealed class Animation : Component
{
    sealed class StateSet
    {
        public Animation Owner = null!;
        public readonly List<AnimationState> States = new();
    }

    StateSet? _set;

    /// <summary>The clip of <see cref="Play()"/> and of <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }
    /// <summary>Plays <see cref="Clip"/> when the component is enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    StateSet Set
    {
        get
        {
            if (_set is null) _set = new StateSet { Owner = this };
            else if (_set.Owner != this)
            {
                // A clone: own copies of the template's states.
                var copy = new StateSet { Owner = this };
                foreach (var s in _set.States) copy.States.Add(s.CopyFor());
                _set = copy;
            }
            return _set;
        }
    }

    public IReadOnlyList<AnimationState> States => Set.States;

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var states = Set.States;
        int i = states.FindIndex(s => s.Name == clip.Name);
        if (i >= 0) states[i] = new AnimationState(clip);
        else states.Add(new AnimationState(clip));
    }

    public AnimationClip? GetClip(string name) => Find(name)?.Clip;

    AnimationState? Find(string name) => Set.States.Find(s => s.Name == name);

    /// <summary>The state of the clip named <paramref name="name"/>.</summary>
    /// <exception cref="KeyNotFoundException">No clip of that name was added.</exception>
    public AnimationState this[string name] =>
        Find(name) ?? throw new KeyNotFoundException($"'{SceneObject?.Name}' has no animation clip '{name}'.");

    public bool IsPlaying => Set.States.Exists(s => s.Enabled);
    public bool IsPlayingClip(string name) => Find(name)?.Enabled ?? false;

    /// <summary>Plays the default <see cref="Clip"/> (added if needed); false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        if (Find(Clip.Name) is null) AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Stops the other clips and plays this one from its start; false when no such clip.</summary>
    public bool Play(string name)
    {
        var state = Find(name);
        if (state is null) return false;
        foreach (var s in Set.States) if (s != state) s.Enabled = false;
        state.Time = state.Speed < 0 ? state.Length : 0;
        state.Enabled = true;
        SampleAt(state, state.Time);
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in Set.States) { s.Enabled = false; s.Time = 0; }
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s) { s.Enabled = false; s.Time = 0; }
    }

    /// <summary>Puts every playing clip into its pose at its current time without advancing it.</summary>
    public void Sample()
    {
        foreach (var s in Set.States) if (s.Enabled) SampleAt(s, s.Time);
    }

    protected internal override void OnEnable()
    {
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected internal override void OnUpdate() => Advance(Runtime.Clock.DeltaTime);

    /// <summary>Advances the playing clips by <paramref name="seconds"/>.</summary>
    internal void Advance(float seconds)
    {
        // The states as they were when the frame began (an event may play or add clips): a kept copy,
        // a new one only when an event advances this animation again meanwhile.
        var states = Set.States;
        int count = states.Count;
        bool outer = !_advancing;
        AnimationState[] snapshot;
        if (outer)
        {
            if (_snapshot.Length < count) _snapshot = new AnimationState[count];
            states.CopyTo(_snapshot);
            snapshot = _snapshot;
        }
        else snapshot = states.ToArray();
        _advancing = true;
        try
        {
            for (int k = 0; k < count; k++) Advance(snapshot[k], seconds);
        }
        finally
        {
            if (outer)
            {
                _advancing = false;
                Array.Clear(_snapshot, 0, count);
            }
        }
    }

    AnimationState[] _snapshot = [];
    bool _advancing;

    void Advance(AnimationState s, float seconds)
    {
        if (!s.Enabled) return;
        float from = s.Time, to = from + seconds * s.Speed;
        float len = s.Length;
        bool ends = s.WrapMode is WrapMode.Once or WrapMode.ClampForever;
        if (ends && s.Speed >= 0 && to >= len)
        {
            if (s.WrapMode == WrapMode.ClampForever)
            {
                if (from <= len) Fire(s, from, len, includeEnd: true);
                s.Time = to;
                SampleAt(s, len);
                return;
            }
            Fire(s, from, len, includeEnd: true);
            SampleAt(s, len);
            s.Time = 0;
            s.Enabled = false;
            return;
        }
        if (ends && s.Speed < 0 && to <= 0)
        {
            SampleAt(s, 0);
            s.Time = 0;
            if (s.WrapMode == WrapMode.Once) s.Enabled = false;
            return;
        }
        s.Time = to;
        if (s.Speed >= 0) Fire(s, from, to, includeEnd: false);
        if (s.Enabled) SampleAt(s, to);
    }

    void Fire(AnimationState s, float from, float to, bool includeEnd)
    {
        // Most clips have no events; a closure is made only for an event that fires.
        if (s.Clip.Events.Count == 0) return;
        s.Clip.FireEvents(SceneObject, from, to, s.WrapMode, includeEnd, this, s.Name);
    }

    void SampleAt(AnimationState s, float time)
    {
        if (s.Clip.Sample is not { } sample) return;
        float t = s.Clip.WrapTime(time, s.WrapMode);
        if (SceneObject.Runtime is not { } r)
        {
            sample(SceneObject, t);
            return;
        }
        try { sample(SceneObject, t); }
        catch (Exception e) { r.ReportException($"Sampling '{s.Name}' of {this}", e); }
    }
}
