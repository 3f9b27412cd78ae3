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
    private const float EPSILON = 1e-4f;

    /// <summary>Loops one update may play through; the rest of a huge step is dropped rather than firing events without end.</summary>
    private const int MAX_LOOPS_PER_UPDATE = 64;

    /// <summary>The states this animator plays.</summary>
    public AnimatorController? runtimeAnimatorController;

    /// <summary>Playback rate: 1 is normal, 0 holds the pose. Negative counts as 0.</summary>
    public float speed = 1f;

    [NonSerialized] private AnimatorController? _bound;

    private static readonly List<Behaviour> s_receivers = new();
    [NonSerialized] private AnimatorControllerData? _data;
    [NonSerialized] private Action?[][] _calls = [];
    [NonSerialized] private int _state = -1;
    [NonSerialized] private int _pending = -1;
    [NonSerialized] private float _time;
    [NonSerialized] private bool _entered;
    [NonSerialized] private HashSet<string>? _warned;

    /// <summary>Name of the state playing, or "" without a controller.</summary>
    public string GetCurrentStateName() => _data is not null && _state >= 0 ? _data.states[_state].name : "";

    /// <summary>Seconds into the current loop of the state playing.</summary>
    public float stateTime => _time;

    /// <summary>How far through its clip the state playing is, from 0 to 1 (1 for a clip of length 0).</summary>
    public float normalizedTime
    {
        get
        {
            if (_data is null || _state < 0) return 0f;
            float length = _data.states[_state].length;
            return length > 0f ? Mathf.Clamp01(_time / length) : 1f;
        }
    }

    /// <summary>Switches to the state named <paramref name="trigger"/> at the next update (the state playing starts over when it is named). An unknown name is logged once as a warning.</summary>
    public void SetTrigger(string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        if (!ReferenceEquals(runtimeAnimatorController, _bound)) Bind();
        if (!TryFind(trigger, out int index)) return;
        _pending = index;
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

    protected override void Update()
    {
        if (!ReferenceEquals(runtimeAnimatorController, _bound)) Bind();
        AnimatorControllerData? data = _data;
        if (data is null || _state < 0) return;
        if (_pending >= 0)
        {
            Enter(_pending);
            _pending = -1;
        }
        AnimatorControllerData.StateData s = data.states[_state];
        float dt = Time.deltaTime * speed * s.speed;
        Play(s, dt > 0f ? dt : 0f);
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
        _bound = runtimeAnimatorController;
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
