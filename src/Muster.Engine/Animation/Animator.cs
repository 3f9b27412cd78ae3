using System;
using System.Collections.Generic;
using System.Text;

namespace Muster.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: one state at a time,
/// starting in the first; <see cref="SetTrigger"/> switches to the state of that name at the
/// animator's next update. The clock runs in <c>Update</c> at game time times <see cref="speed"/>
/// times the state's speed. A looping clip starts over at its end and fires each of its events
/// once per loop at its time; a clip that does not loop stays at its end.
/// <para>A state without events needs no clock of its own: after its first update the animator
/// leaves the frame's update walk and reads its time from the game time since then (with the
/// speed changes since), giving the readings the frame-by-frame clock would. A trigger, or a
/// reading that finds the controller changed, brings it back for its next update; disabling it
/// stops its clock as it would stop the frame-by-frame one.</para>
/// <para>A state with events leaves the walk too between its events: its clock is counted on in
/// <see cref="AnimatorClocks"/> with the sum its update would make, and it comes back on the walk
/// for the update that reaches its next event or its clip's end. Triggers, speed changes and
/// disabling bring it back as well.</para>
/// <para>Events call a method by name on a behaviour of this object. The methods are found when
/// the animator wakes (or first runs after its controller was changed) and kept as delegates; an
/// event whose method is not there is logged as an error then, naming the controller, the state
/// and the method.</para>
/// <para>The renderer poses models from <see cref="GetCurrentStateName"/> and
/// <see cref="normalizedTime"/>.</para>
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Times within this of an event or of the clip's end count as reached (sums of frame times fall a rounding error short).</summary>
    internal const float EPSILON = 1e-4f;

    /// <summary>Loops one update may play through; the rest of a huge step is dropped rather than firing events without end.</summary>
    private const int MAX_LOOPS_PER_UPDATE = 64;

    /// <summary>The states this animator plays.</summary>
    public AnimatorController? runtimeAnimatorController;

    [SerializeField] private float _speed = 1f;

    /// <summary>Playback rate: 1 is normal, 0 holds the pose. Negative counts as 0.</summary>
    public float speed
    {
        get => _speed;
        set
        {
            // A clock read from the game time counts the time so far at the old rate.
            if (_lazy) Fold();
            // A clock counted on elsewhere comes back: the next update plays at the new rate.
            if (clockSlot >= 0) WakeClock();
            _speed = value;
        }
    }

    [NonSerialized] private AnimatorController? _bound;

    private static readonly List<Behaviour> s_receivers = new();
    [NonSerialized] private AnimatorControllerData? _data;
    [NonSerialized] private Action?[][] _calls = [];
    [NonSerialized] private int _state = -1;
    [NonSerialized] private int _pending = -1;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _entered;
    [NonSerialized] private HashSet<string>? _warned;

    // True while the state plays without events and the animator is off the update walk: the
    // state's time is _time at the game time _lazyFrom plus the game time since at the rate.
    [NonSerialized] private bool _lazy;
    [NonSerialized] private double _lazyFrom;

    // The place of this animator's clock in the world's AnimatorClocks while a state with events
    // plays between its events off the update walk; -1 otherwise.
    [NonSerialized] internal int clockSlot = -1;

    // Keeps this animator on the walk with its frame-by-frame clock in every state: the reference
    // the clocks off the walk are compared against.
    [NonSerialized] internal bool keepsFrameClock;

    /// <summary>Name of the state playing, or "" without a controller.</summary>
    public string GetCurrentStateName()
    {
        if (_lazy || clockSlot >= 0) CheckController();
        return _data is not null && _state >= 0 ? _data.states[_state].name : "";
    }

    /// <summary>Seconds into the current loop of the state playing.</summary>
    public float stateTime => _lazy ? LazyTime() : clockSlot >= 0 ? ClockTime() : _time;

    /// <summary>How far through its clip the state playing is, from 0 to 1 (1 for a clip of length 0).</summary>
    public float normalizedTime
    {
        get
        {
            if (_data is null || _state < 0) return 0f;
            float length = _data.states[_state].length;
            float time = _lazy ? LazyTime() : clockSlot >= 0 ? ClockTime() : _time;
            return length > 0f ? Mathf.Clamp01(time / length) : 1f;
        }
    }

    /// <summary>Switches to the state named <paramref name="trigger"/> at the next update (the state playing starts over when it is named). An unknown name is logged once as a warning.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (!ReferenceEquals(runtimeAnimatorController, _bound)) Bind();
        if (!TryFind(trigger, out int index)) return;
        _pending = index;
        // The trigger is taken at the next update, so the animator goes back on the walk.
        if (clockSlot >= 0) WakeClock();
        wantsUpdate = true;
    }

    /// <summary>Takes back a trigger set since the last update.</summary>
    public void ResetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (!ReferenceEquals(runtimeAnimatorController, _bound)) Bind();
        if (TryFind(trigger, out int index) && _pending == index) _pending = -1;
    }

    protected override void Awake()
    {
        if (runtimeAnimatorController is not null) Bind();
    }

    protected override void OnDisable()
    {
        // A disabled animator's clock stands still: it goes back to its own clock, which only
        // runs in its updates, and leaves the walk again after the first of them.
        if (clockSlot >= 0) WakeClock();
        if (!_lazy) return;
        Fold();
        _lazy = false;
        wantsUpdate = true;
    }

    protected override void Update()
    {
        if (_lazy)
        {
            // Its time up to the previous frame, from which this update plays on as any other.
            Fold();
            _lazy = false;
        }
        if (!ReferenceEquals(runtimeAnimatorController, _bound)) Bind();
        AnimatorControllerData? data = _data;
        if (data is null || _state < 0) return;
        if (_pending >= 0)
        {
            Enter(_pending);
            _pending = -1;
        }
        AnimatorControllerData.StateData s = data.states[_state];
        float dt = Time.deltaTime * _speed * s.speed;
        Play(s, dt > 0f ? dt : 0f);
        if (_pending >= 0 || keepsFrameClock || updateList is not { } list) return;
        s = data.states[_state];
        // A clip that does not loop and has reached its end fires nothing more: as a state
        // without events, its time is read from the game time.
        if (s.events.Length == 0 || (!s.loop && _time >= s.length - EPSILON))
        {
            _lazy = true;
            // This update has played this frame's time.
            _lazyFrom = list.Now;
            wantsUpdate = false;
            return;
        }
        // Between its events the clock is counted on in the flat pass, off the walk.
        float next = float.PositiveInfinity;
        AnimatorControllerData.EventData[] events = s.events;
        for (int i = 0; i < events.Length; i++)
        {
            if (events[i].time > _time + EPSILON)
            {
                next = events[i].time;
                break;
            }
        }
        clockSlot = World.Current.animatorClocks.Add(this, _time, _speed, s.speed, next, s.length);
        wantsUpdate = false;
    }

    // This frame's reading of a clock counted on in the flat pass.
    private float ClockTime()
        => World.Current.animatorClocks.Read(clockSlot, Time.frameCount, updateList is not { } list || list.TurnTaken(updateSlot));

    // Takes the clock back from the flat pass at the time the frame-by-frame clock would read now,
    // and goes back on the walk.
    private void WakeClock()
    {
        float time = ClockTime();
        World.Current.animatorClocks.Remove(clockSlot);
        ClockReturned(time);
    }

    /// <summary>The flat pass gave the clock back (its entry is gone): the state plays on from <paramref name="time"/> in this animator's updates.</summary>
    internal void ClockReturned(float time)
    {
        clockSlot = -1;
        _time = time;
        wantsUpdate = true;
    }

    // The game time up to which a clock read from the game time has run: this frame's once the
    // walk has passed the animator's place, else the previous frame's, as a frame-by-frame clock.
    private double ClockPoint() => updateList!.TurnTime(updateSlot);

    // Brings _time up to the clock point and counts on from there.
    private void Fold()
    {
        double now = ClockPoint();
        _time = LazyTime(now);
        _lazyFrom = now;
    }

    private float LazyTime() => LazyTime(ClockPoint());

    private float LazyTime(double now)
    {
        CheckController();
        AnimatorControllerData.StateData s = _data!.states[_state];
        float rate = _speed * s.speed;
        if (!(rate > 0f)) return _time;
        float to = _time + (float)(now - _lazyFrom) * rate;
        float length = s.length;
        if (to < length - EPSILON) return to;
        if (!s.loop) return length;
        to -= length * MathF.Floor((to + EPSILON) / length);
        return to > 0f ? to : 0f;
    }

    // A controller set while the animator is off the walk is bound at its next update.
    private void CheckController()
    {
        if (ReferenceEquals(runtimeAnimatorController, _bound)) return;
        if (clockSlot >= 0) WakeClock();
        wantsUpdate = true;
    }

    private void Enter(int index)
    {
        _state = index;
        _time = 0f;
        _entered = false;
    }

    private void Play(AnimatorControllerData.StateData s, float dt)
    {
        // Until the first step of a state its events at time 0 are still to come.
        float from = _entered ? _time : float.NegativeInfinity;
        _entered = true;
        float to = _time + dt;
        float length = s.length;
        int state = _state;
        if (!s.loop)
        {
            if (to >= length - EPSILON) to = length;
            _time = to;
            Fire(state, s, from, to);
            return;
        }
        int loops = 0;
        while (to >= length - EPSILON)
        {
            _time = length;
            Fire(state, s, from, length);
            if (_state != state) return;
            to = MathF.Max(0f, to - length);
            from = float.NegativeInfinity;
            if (++loops >= MAX_LOOPS_PER_UPDATE)
            {
                to %= length;
                break;
            }
        }
        _time = to;
        Fire(state, s, from, to);
    }

    private void Fire(int state, AnimatorControllerData.StateData s, float from, float to)
    {
        AnimatorControllerData.EventData[] events = s.events;
        Action?[] calls = _calls[state];
        for (int i = 0; i < events.Length; i++)
        {
            float t = events[i].time;
            if (t > to + EPSILON) break;
            if (t <= from + EPSILON) continue;
            Action? call = calls[i];
            if (call is null) continue;
            try
            {
                call();
            }
            catch (Exception e)
            {
                World.Current.exceptionHandler(e);
            }
        }
    }

    private bool TryFind(string trigger, out int index)
    {
        index = -1;
        if (_data is null)
        {
            WarnOnce(trigger, $"Animator on \"{PathOf(this)}\" has no controller; trigger \"{trigger}\" is ignored.");
            return false;
        }
        if (_data.indexByName.TryGetValue(trigger, out index)) return true;
        WarnOnce(trigger, $"Animator on \"{PathOf(this)}\": controller \"{_bound!.name}\" has no state \"{trigger}\"; the trigger is ignored.");
        return false;
    }

    private void WarnOnce(string key, string message)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(key)) Debug.LogWarning(message);
    }

    /// <summary>Reads the controller and finds every event's method on this object's behaviours.</summary>
    private void Bind()
    {
        if (clockSlot >= 0) WakeClock();
        _bound = runtimeAnimatorController;
        _lazy = false;
        _pending = -1;
        _state = -1;
        _time = 0f;
        _warned = null;
        if (_bound is null)
        {
            _data = null;
            _calls = [];
            return;
        }
        AnimatorControllerData data = _bound.Data;
        _data = data;
        // Bound on the main thread, one animator at a time: one list serves them all.
        List<Behaviour> receivers = s_receivers;
        receivers.Clear();
        List<Component> comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !ReferenceEquals(b, this) && !b.isDestroyed) receivers.Add(b);
        }
        _calls = new Action?[data.states.Length][];
        for (int i = 0; i < data.states.Length; i++)
        {
            AnimatorControllerData.StateData s = data.states[i];
            Action?[] calls = s.events.Length == 0 ? [] : new Action?[s.events.Length];
            for (int j = 0; j < s.events.Length; j++)
            {
                AnimationEvent e = s.events[j].source;
                calls[j] = AnimationEventBinder.Bind(receivers, e);
                if (calls[j] is null)
                {
                    Debug.LogError($"Animator on \"{PathOf(this)}\": controller \"{_bound.name}\", state \"{s.name}\": the event at {e.time} s calls \"{e.functionName}\", "
                        + "but no behaviour on this object has a method of that name taking nothing or one string, float or int.");
                }
            }
            _calls[i] = calls;
        }
        receivers.Clear();
        if (data.states.Length > 0) Enter(0);
    }

    private static string PathOf(Component c)
    {
        var sb = new StringBuilder(c.gameObject.name);
        for (Transform? t = c.transform.parent; t is not null; t = t.parent) sb.Insert(0, '/').Insert(0, t.gameObject.name);
        return sb.ToString();
    }
}
