using System;
using System.Collections;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle the engine calls. In the order it happens:
/// <list type="number">
/// <item><see cref="Awake"/>: once, when the object is first active in the hierarchy (at once when
/// it is created, copied or loaded active; later when an inactive object is first turned on).</item>
/// <item><see cref="OnEnable"/>: right after <see cref="Awake"/>, and whenever the behaviour becomes
/// enabled while its object is active.</item>
/// <item><see cref="Start"/>: once, in the start step of the frame after the behaviour woke
/// (an object created during a frame starts in the next), before its first <see cref="Update"/>.
/// A behaviour destroyed before then (its object, a parent or itself, even in its own
/// <see cref="Awake"/>) never starts and never updates.</item>
/// <item>Each frame: fixed steps (with <see cref="OnTriggerEnter"/> for new trigger contacts), then
/// <see cref="Update"/>, then routines and tweens, then <see cref="LateUpdate"/>.</item>
/// <item><see cref="OnMouseDown"/>: the primary pointer went down over a collider of this object.</item>
/// <item><see cref="OnDisable"/>: when disabled or deactivated, and before <see cref="OnDestroy"/>.</item>
/// <item><see cref="OnDestroy"/>: once, at the end of the frame in which the object was destroyed.</item>
/// <item><see cref="OnApplicationQuit"/>: when the program quits, before the objects go.</item>
/// </list>
/// Which of these a type overrides is found once per type, so a behaviour without
/// <see cref="Update"/> costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    [SerializeField] private bool _enabled = true;

    [NonSerialized] internal bool awoken;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool enableState;
    [NonSerialized] internal bool queuedForStart;
    [NonSerialized] internal BehaviourTypeInfo? typeInfoCache;
    [NonSerialized] private bool _restsFromUpdate;

    /// <summary>The update list this behaviour is in, and its place there; null and -1 until it has started.</summary>
    [NonSerialized] internal UpdateList? updateList;
    [NonSerialized] internal int updateSlot = -1;

    /// <summary>The first of the routines of this behaviour that have not ended, linked through the routines themselves, so stopping them never scans the others and keeping them allocates nothing.</summary>
    [NonSerialized] internal Routine? firstLiveRoutine;

    /// <summary>How many routines of this behaviour have not ended.</summary>
    internal int LiveRoutineCount
    {
        get
        {
            int n = 0;
            for (Routine? co = firstLiveRoutine; co is not null; co = co.nextLive) n++;
            return n;
        }
    }

    internal BehaviourTypeInfo TypeInfo => typeInfoCache ??= BehaviourTypeInfo.Get(GetType());

    /// <summary>Whether the behaviour takes part in the frame; turning it on or off runs its enable or disable step.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (isDestroyed || !awoken) return;
            World.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !isDestroyed && attachedObject is not null && attachedObject.activeInHierarchyCached;

    /// <summary>
    /// Whether the frame calls <see cref="Update"/> (on by default). A behaviour with nothing to do
    /// for a stretch turns it off and costs the frame nothing until it turns it on again, when it
    /// is called in its old place in the order: still in this frame when its turn has not come.
    /// Unlike <see cref="enabled"/> it runs no enable or disable step and touches nothing else
    /// (routines, other steps and contacts go on); it is kept while the object is inactive.
    /// </summary>
    public bool wantsUpdate
    {
        get => !_restsFromUpdate;
        set
        {
            if (_restsFromUpdate != value) return;
            _restsFromUpdate = !value;
            if (updateList is { } list) list.SetResting(updateSlot, !value);
        }
    }

    internal bool CanRun => _enabled && attachedObject!.activeInHierarchyCached && !isDestroyed;

    internal void SetEnabledSilently(bool value) => _enabled = value;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnMouseDown()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeMouseDown() => OnMouseDown();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a routine: it runs at once up to its first wait, then resumes in the routine step of later frames.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.Current.coroutines.Start(this, routine);
    }

    /// <summary>
    /// Calls <paramref name="call"/> once after <paramref name="seconds"/> of game time, as a routine
    /// of this behaviour (stopped with its other routines). The routine object is reused, so pass a
    /// delegate you keep to allocate nothing.
    /// </summary>
    public Coroutine StartAfter(float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        CoroutineScheduler scheduler = World.Current.coroutines;
        return scheduler.Start(this, scheduler.TakeDelayedCall().AfterSeconds(seconds, call));
    }

    /// <summary>
    /// Calls <paramref name="call"/> once when <paramref name="until"/> first holds, looked at now and
    /// then once a frame in the routine step, as a routine of this behaviour. Reused like <see cref="StartAfter"/>.
    /// </summary>
    public Coroutine StartWhen(Func<bool> until, Action call)
    {
        ArgumentNullException.ThrowIfNull(until);
        ArgumentNullException.ThrowIfNull(call);
        CoroutineScheduler scheduler = World.Current.coroutines;
        return scheduler.Start(this, scheduler.TakeDelayedCall().When(until, call));
    }

    /// <summary>
    /// As <see cref="StartWhen(Func{bool}, Action)"/>, with <paramref name="arg"/> handed to both
    /// delegates: keep the two delegates and pass what changes per call as the argument, and no
    /// call allocates.
    /// </summary>
    public Coroutine StartWhen<T>(T arg, Func<T, bool> until, Action<T> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(until);
        ArgumentNullException.ThrowIfNull(call);
        CoroutineScheduler scheduler = World.Current.coroutines;
        return scheduler.Start(this, scheduler.TakeDelayedCall().When(arg, until, call));
    }

    /// <summary>
    /// As <see cref="StartWhen{T}(T, Func{T, bool}, Action{T})"/>, with <paramref name="peek"/>: the
    /// same condition read so that a worker thread may do it. When many such routines wait, the
    /// routine step first has the workers read them all at once, and a routine whose reading gave
    /// an answer takes it instead of calling <paramref name="until"/>. So <paramref name="peek"/>
    /// reads and writes nothing but through worker-safe reads (such as
    /// <see cref="Transform.TryPeekPosition"/>), answers null when it cannot tell that way, and
    /// otherwise answers what <paramref name="until"/> would at the routine's turn: nothing the
    /// routine step runs before that turn may change what the condition reads.
    /// </summary>
    public Coroutine StartWhen<T>(T arg, Func<T, bool> until, Func<T, bool?> peek, Action<T> call) where T : class
    {
        ArgumentNullException.ThrowIfNull(until);
        ArgumentNullException.ThrowIfNull(peek);
        ArgumentNullException.ThrowIfNull(call);
        CoroutineScheduler scheduler = World.Current.coroutines;
        return scheduler.Start(this, scheduler.TakeDelayedCall().When(arg, until, peek, call));
    }

    /// <summary>Stops one routine of this behaviour; a routine that already ended is ignored.</summary>
    public void StopCoroutine(Coroutine routine)
    {
        if (routine.Live is { } run) World.Current.coroutines.Stop(run);
    }

    /// <summary>Stops the routine that was started from this enumerator.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null) return;
        World.Current.coroutines.Stop(this, routine);
    }

    /// <summary>Stops every routine of this behaviour.</summary>
    public void StopAllCoroutines() => World.Current.coroutines.StopAll(this);
}
