using System;
using System.Runtime.InteropServices;
using System.Collections.Generic;
using System.Diagnostics;

namespace Muster.Engine;

/// <summary>
/// Everything that is alive in one run: objects, behaviours, routines, the clock and the engine
/// services. The static API (<see cref="Time"/>, <see cref="Object.Destroy(Object)"/>,
/// <c>Physics</c>, ...) works on <see cref="Current"/>. Tests create a fresh world each.
/// <para>One frame, <see cref="Step"/>, runs in this order:</para>
/// <list type="number">
/// <item>a scene switch asked for in the previous frame happens;</item>
/// <item>input is read; pointer events go to the interface;</item>
/// <item>fixed steps of 0.02 s of game time, as many as have come due (physics, trigger contacts);</item>
/// <item>Start for every enabled behaviour that has not started;</item>
/// <item>Update for every active, enabled behaviour, in the order they started (one that has set
/// <see cref="Behaviour.wantsUpdate"/> off is stepped over, and keeps its place for when it sets it on);</item>
/// <item>routines resume, then tweens advance;</item>
/// <item>LateUpdate;</item>
/// <item>the renderer draws; routines waiting for the end of the frame resume;</item>
/// <item>destroyed objects are removed.</item>
/// </list>
/// </summary>
public sealed class World : IDisposable
{
    private static World? s_current;

    internal readonly FrameClock time = new();
    internal readonly SceneState sceneState = new();
    internal readonly CoroutineScheduler coroutines;
    internal readonly AnimatorClocks animatorClocks = new();

    // Hands long runs of worker-safe updates to the job system during the walk.
    private readonly WorkerUpdates _workerUpdates = new();

    /// <summary>
    /// Whether long runs of worker-safe updates (<see cref="IWorkerUpdate"/>) and many waiting
    /// conditions with worker-safe readings (<see cref="Behaviour.StartWhen{T}(T, Func{T, bool}, Func{T, bool?}, Action{T})"/>)
    /// are offered to the workers; on by default. Off, all of it runs on the main thread. Either
    /// way the frame's outcome is the same, so a tool may switch it between frames to compare.
    /// </summary>
    public bool offerWorkToWorkers = true;

    /// <summary>Updates done on workers (see <see cref="IWorkerUpdate"/>) since the world was made: tests check the workers were used.</summary>
    internal long updatesDoneOnWorkers;

    private readonly List<GameObject> _objects = new(256);
    private readonly List<Behaviour> _startQueue = new(64);
    internal readonly UpdateList updates;
    private readonly List<Behaviour> _lateList = new(32);
    private readonly List<Behaviour> _fixedList = new(16);
    private readonly List<Behaviour> _quitList = new(8);
    private readonly List<Object> _destroyQueue = new(32);

    /// <summary>Whether some object was asked to be destroyed and waits for the destroy pass; while none waits, nothing live is on its way out.</summary>
    internal bool hasPendingDestroys => _destroyQueue.Count > 0;
    private readonly List<(Object obj, double at)> _timedDestroys = new(8);
    private readonly List<WorldService> _services = new(8);

    private readonly Dictionary<Type, WorldService> _serviceByType = new();
    private readonly List<ScriptableObject> _assets = new();
    // Destroyed behaviours and objects whose entries may still be in the frame's lists and the
    // object list. The lists keep creation order, so removing an entry means moving all after it:
    // they are compacted once the dead reach a share of them, which keeps a frame with a destroy
    // from paying a pass over every list. The frame skips dead entries meanwhile.
    private int _deadBehaviours;
    private int _deadObjects;
    private const int COMPACT_SHARE = 8;
    private int _building;
    private bool _closed;

    /// <summary>Creates a world and makes it the current one.</summary>
    public World()
    {
        coroutines = new CoroutineScheduler(this);
        updates = new UpdateList(256, time);
        s_current = this;
    }

    /// <summary>The running world; one is created on first use.</summary>
    public static World Current => s_current ??= new World();

    internal static bool HasCurrent => s_current is not null;

    /// <summary>True while objects are being built (scene load, copy) and their lifecycle waits.</summary>
    public bool IsBuilding => _building > 0;

    /// <summary>Live objects, in creation order.</summary>
    public int ObjectCount => _objects.Count - _deadObjects;

    /// <summary>The capacity the running scene declared, or null when it declared none.</summary>
    public WorldCapacity? declaredCapacity { get; private set; }

    /// <summary>
    /// Sizes the frame's lists, the routines and every service's tables for
    /// <paramref name="capacity"/>, once, so the scene that declared it grows none of them while it
    /// runs. Room made is kept for the world's life; a null declaration (a scene that gives none)
    /// leaves the tables to grow as they need.
    /// </summary>
    public void DeclareCapacity(WorldCapacity? capacity)
    {
        declaredCapacity = capacity;
        if (capacity is null) return;
        foreach (string name in WorldCapacity.names)
        {
            if (capacity[name] < 0) throw new ArgumentOutOfRangeException(nameof(capacity), capacity[name], $"The capacity \"{name}\" is 0 or more.");
        }
        _objects.EnsureCapacity(capacity.objects);
        updates.EnsureCapacity(capacity.updates);
        _lateList.EnsureCapacity(capacity.lateUpdates);
        _fixedList.EnsureCapacity(capacity.fixedUpdates);
        // However many are switched on in one frame, their starts wait in one queue.
        _startQueue.EnsureCapacity(capacity.behaviours);
        coroutines.EnsureCapacity(capacity.routines);
        // Every animator is a behaviour with an update; each may count its clock off the walk.
        animatorClocks.EnsureCapacity(capacity.updates);
        _workerUpdates.EnsureCapacity(capacity.updates);
        for (int i = 0; i < _services.Count; i++) _services[i].OnCapacityDeclared(capacity);
    }

    /// <summary>Routines still running.</summary>
    public int RoutineCount => coroutines.Count;

    /// <summary>Frames stepped so far.</summary>
    public int FrameCount => time.frameCount;

    /// <summary>
    /// When set, each frame adds where its time went to this profile (measuring tools only); when
    /// none is set, as in play, the frame pays a single check for it.
    /// </summary>
    public FrameProfile? profile;

    /// <summary>What a lifecycle call that throws is handed to; it logs the exception by default.</summary>
    public Action<Exception> exceptionHandler = Debug.LogException;

    // ---------------------------------------------------------------- services

    /// <summary>The world's service of type T, created on first use.</summary>
    public T GetService<T>() where T : WorldService, new()
    {
        if (_serviceByType.TryGetValue(typeof(T), out WorldService? s)) return (T)s;
        var created = new T { world = this };
        AddService(created);
        return created;
    }

    /// <summary>Adds a service made by the caller (the desktop renderer, a test's input source).</summary>
    public void AddService(WorldService service)
    {
        service.world = this;
        _serviceByType[service.GetType()] = service;
        int i = _services.Count;
        while (i > 0 && _services[i - 1].Order > service.Order) i--;
        _services.Insert(i, service);
        // A service first used after the scene declared its capacity is sized as the others were.
        if (declaredCapacity is { } capacity) service.OnCapacityDeclared(capacity);
    }

    public T? FindService<T>() where T : WorldService
        => _serviceByType.TryGetValue(typeof(T), out WorldService? s) ? (T)s : null;

    // ---------------------------------------------------------------- the frame

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds)
    {
        if (_closed) throw new InvalidOperationException("The world is closed.");
        if (deltaSeconds < 0f || float.IsNaN(deltaSeconds)) deltaSeconds = 0f;
        s_current = this;
        FrameClock c = time;
        c.frameCount++;
        c.unscaledDeltaTime = deltaSeconds;
        c.deltaTime = deltaSeconds * c.timeScale;
        c.unscaledTime += deltaSeconds;
        c.time += c.deltaTime;
        updates.turnsTaken = 0;

        FrameProfile? profile = this.profile;
        if (profile is not null)
        {
            StepProfiled(profile);
            return;
        }

        // 1. scene switch
        SwitchScene();
        // 2. input
        for (int i = 0; i < _services.Count; i++) _services[i].OnInput();
        // 3. fixed steps
        RunFixedSteps(c);
        // 4. start
        RunStarts();
        // 5. update
        RunUpdates();
        // 6. routines, then tweens
        coroutines.ResumeFrame();
        for (int i = 0; i < _services.Count; i++) _services[i].OnAfterRoutines();
        // 7. late update
        RunLateUpdates();
        // 8. draw, end of frame
        RunRender();
        // 9. destroys
        RunDestroys();
    }

    // The same frame as Step's, with each phase's time and each update's time added to the profile.
    private void StepProfiled(FrameProfile p)
    {
        long t = Stopwatch.GetTimestamp();
        SwitchScene();
        t = p.Mark(FrameProfile.Phase.SceneSwitch, t);
        for (int i = 0; i < _services.Count; i++) _services[i].OnInput();
        t = p.Mark(FrameProfile.Phase.Input, t);
        RunFixedSteps(time);
        t = p.Mark(FrameProfile.Phase.FixedSteps, t);
        RunStarts();
        t = p.Mark(FrameProfile.Phase.Starts, t);
        animatorClocks.Advance(time.deltaTime, time.frameCount);
        UpdateList list = updates;
        int n = list.Count;
        long last = t;
        list.StartHints();
        int offered = -1;
        for (int i = list.NextAwake(-1); i < n && i < list.Count; i = list.NextAwake(i))
        {
            list.turnsTaken = i;
            bool handed = OfferRun(list, i, n, ref offered, out int done);
            if (done > 0)
            {
                long now = Stopwatch.GetTimestamp();
                p.AddWorkerUpdates(list.workerTypes[i]!, now - last, done);
                last = now;
            }
            if (handed) continue;
            list.HintNext();
            Behaviour b = list.items[i];
            if (!b.CanRun) continue;
            Run(b, Lifecycle.Update);
            // One reading per call: the time since the previous call ends is this call's.
            long end = Stopwatch.GetTimestamp();
            p.AddUpdate(b.TypeInfo, end - last);
            last = end;
        }
        list.turnsTaken = int.MaxValue;
        list.ClearHanded();
        t = p.Mark(FrameProfile.Phase.Updates, t);
        coroutines.ResumeFrame();
        t = p.Mark(FrameProfile.Phase.Routines, t);
        for (int i = 0; i < _services.Count; i++) _services[i].OnAfterRoutines();
        t = p.Mark(FrameProfile.Phase.AfterRoutines, t);
        RunLateUpdates();
        t = p.Mark(FrameProfile.Phase.LateUpdates, t);
        RunRender();
        t = p.Mark(FrameProfile.Phase.Render, t);
        RunDestroys();
        p.Mark(FrameProfile.Phase.Destroys, t);
        p.Frames++;
    }

    private void SwitchScene()
    {
        if (sceneState.pendingSwitch is { } sw)
        {
            sceneState.pendingSwitch = null;
            Guard(sw);
        }
    }

    private void RunFixedSteps(FrameClock c)
    {
        c.fixedAccumulator += c.deltaTime;
        int guard = 0;
        while (c.fixedAccumulator >= Time.FIXED_DELTA_TIME - FrameClock.EPSILON && guard++ < 50)
        {
            c.fixedAccumulator -= Time.FIXED_DELTA_TIME;
            c.fixedTime += Time.FIXED_DELTA_TIME;
            c.inFixedStep = true;
            for (int i = 0; i < _fixedList.Count; i++)
            {
                Behaviour b = _fixedList[i];
                if (b.CanRun) Run(b, Lifecycle.FixedUpdate);
            }
            for (int i = 0; i < _services.Count; i++) _services[i].OnFixedStep();
            coroutines.ResumeFixedStep();
            c.inFixedStep = false;
        }
        if (guard >= 50) c.fixedAccumulator = 0;
    }

    private void RunUpdates()
    {
        // Animators between their events count their clocks on here and come back on the walk
        // for the update that reaches one.
        animatorClocks.Advance(time.deltaTime, time.frameCount);
        UpdateList list = updates;
        int n = list.Count;
        // A resting behaviour costs its flag in an array searched in order, not a visit to the
        // behaviour's own memory. The next entry is looked for after each update, so one woken by
        // it still runs in its place; and the arrays are read again per entry: a destroy
        // compacting the list mid-walk (a scene unloaded from an update) must not be read past its end.
        // Long runs of updates that may be done on workers are offered to them first, when the walk
        // comes to the run; the walk then steps over those done there (see WorkerUpdates).
        list.StartHints();
        int offered = -1;
        for (int i = list.NextAwake(-1); i < n && i < list.Count; i = list.NextAwake(i))
        {
            list.turnsTaken = i;
            if (OfferRun(list, i, n, ref offered, out _)) continue;
            list.HintNext();
            Behaviour b = list.items[i];
            if (b.CanRun) Run(b, Lifecycle.Update);
        }
        list.turnsTaken = int.MaxValue;
        list.ClearHanded();
    }

    // The walk came to entry i: when a run of worker-safe updates begins there, past the one offered
    // last, it is offered to the workers (see WorkerUpdates). Returns whether they did entry i,
    // and in done how many of the run's updates they did.
    private bool OfferRun(UpdateList list, int i, int n, ref int offered, out int done)
    {
        done = 0;
        if (i <= offered || !offerWorkToWorkers || list.workerTypes[i] is null) return false;
        offered = _workerUpdates.Offer(list, i, n, out done);
        updatesDoneOnWorkers += done;
        return list.IsHanded(i);
    }

    private void RunLateUpdates()
    {
        List<Behaviour> lates = _lateList;
        int n = lates.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = lates[i];
            if (b.CanRun) Run(b, Lifecycle.LateUpdate);
        }
        for (int i = 0; i < _services.Count; i++) _services[i].OnLateUpdate();
    }

    private void RunRender()
    {
        for (int i = 0; i < _services.Count; i++) _services[i].OnRender();
        coroutines.ResumeEndOfFrame();
    }

    private void RunDestroys()
    {
        ProcessDestroys();
        for (int i = 0; i < _services.Count; i++) _services[i].OnFrameEnd();
    }

    // The lifecycle steps a behaviour is called for, each run through the one guard below.
    private enum Lifecycle
    {
        Awake,
        Enable,
        Start,
        FixedUpdate,
        Update,
        LateUpdate,
        Disable,
        Destroy,
        ApplicationQuit,
    }

    // A step that throws is handed to the exception handler and the frame goes on. Steps run for
    // every behaviour each frame and for every pooled object reused, so the guard takes the step
    // by name rather than as a delegate, which would be made anew per call.
    private void Run(Behaviour b, Lifecycle step)
    {
        try
        {
            switch (step)
            {
                case Lifecycle.Awake: b.InvokeAwake(); break;
                case Lifecycle.Enable: b.InvokeOnEnable(); break;
                case Lifecycle.Start: b.InvokeStart(); break;
                case Lifecycle.FixedUpdate: b.InvokeFixedUpdate(); break;
                case Lifecycle.Update: b.InvokeUpdate(); break;
                case Lifecycle.LateUpdate: b.InvokeLateUpdate(); break;
                case Lifecycle.Disable: b.InvokeOnDisable(); break;
                case Lifecycle.Destroy: b.InvokeOnDestroy(); break;
                case Lifecycle.ApplicationQuit: b.InvokeApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            exceptionHandler(e);
        }
    }

    private void RunStarts()
    {
        List<Behaviour> q = _startQueue;
        int n = q.Count;
        if (n == 0) return;
        bool anyLeft = false;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = q[i];
            if (b.isDestroyed || b.started)
            {
                b.queuedForStart = false;
                q[i] = null!;
                continue;
            }
            if (!b.CanRun || IsDestroyPending(b))
            {
                // Destroyed before its first frame (in its creation or enable step, or by another
                // behaviour's): it never starts and goes with the frame's destroys.
                anyLeft = true;
                continue;
            }
            q[i] = null!;
            b.queuedForStart = false;
            b.started = true;
            BehaviourTypeInfo info = b.TypeInfo;
            if (info.hasUpdate) updates.Add(b);
            if (info.hasLateUpdate) _lateList.Add(b);
            if (info.hasFixedUpdate) _fixedList.Add(b);
            Run(b, Lifecycle.Start);
        }
        if (anyLeft || q.Count > n) q.RemoveAll(static b => b is null);
        else q.Clear();
    }

    // True when the behaviour, its object or one of the object's parents waits to be destroyed at
    // the end of this frame.
    private static bool IsDestroyPending(Behaviour b)
    {
        if (b.isDestroyPending) return true;
        for (Transform? t = b.transform; t is not null; t = t.parent)
        {
            if (t.isDestroyPending || t.gameObject.isDestroyPending) return true;
        }
        return false;
    }

    /// <summary>Calls the application-quit step of every behaviour, then closes the world.</summary>
    public void Quit()
    {
        if (_closed) return;
        foreach (Behaviour b in _quitList.ToArray())
        {
            if (!b.isDestroyed && b.awoken) Run(b, Lifecycle.ApplicationQuit);
        }
        Dispose();
    }

    /// <summary>Destroys every object and closes the world. The static API then gets a fresh world.</summary>
    public void Dispose()
    {
        if (_closed) return;
        foreach (GameObject go in _objects.ToArray())
        {
            if (!go.isDestroyed && go.transform.parent is null) DestroyNow(go);
        }
        foreach (ScriptableObject a in _assets.ToArray()) DestroyNow(a);
        coroutines.Clear();
        foreach (WorldService s in _services) s.OnWorldClosed();
        _closed = true;
        if (ReferenceEquals(s_current, this)) s_current = null;
    }

    internal void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            exceptionHandler(e);
        }
    }

    // ---------------------------------------------------------------- building

    /// <summary>
    /// Holds back creation and enable steps while a tree of objects is put together (scene loads,
    /// copies, and tools that make objects only to write them to a file). Pair with <see cref="EndBuild"/>.
    /// </summary>
    public void BeginBuild() => _building++;

    public void EndBuild() => _building--;

    /// <summary>Runs the creation and enable steps of a freshly built tree that is active.</summary>
    internal void ActivateTree(GameObject root)
    {
        if (IsBuilding || root.isDestroyed) return;
        RefreshTree(root.transform);
        if (root.activeInHierarchyCached) WakeTree(root.transform);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(GameObject go)
    {
        go.isRegistered = true;
        go.ownerScene = sceneState.activeScene;
        _objects.Add(go);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        if (b.TypeInfo.hasApplicationQuit) _quitList.Add(b);
        if (IsBuilding) return;
        GameObject go = b.gameObject;
        if (go.activeInHierarchyCached) Wake(b);
    }

    /// <summary>The object's own flag or its parent changed: run enable or disable steps over the subtree if that changed it.</summary>
    internal void OnActiveChanged(GameObject go)
    {
        bool was = go.activeInHierarchyCached;
        Transform? p = go.transform.parent;
        bool now = go.activeSelf && (p is null || p.gameObject.activeInHierarchyCached);
        // Descendants depend on this object's flag alone, so an unchanged flag leaves them as they are.
        if (was == now) return;
        if (IsBuilding || go.isDestroyed)
        {
            RefreshTree(go.transform);
            return;
        }
        if (now)
        {
            RefreshTree(go.transform);
            WakeTree(go.transform);
        }
        else
        {
            SleepTree(go.transform);
        }
    }

    internal void OnParentChanged(GameObject go) => OnActiveChanged(go);

    private static void RefreshTree(Transform t)
    {
        t.gameObject.RefreshActiveInHierarchy();
        List<Transform> list = t.childList;
        for (int i = 0; i < list.Count; i++) RefreshTree(list[i]);
    }

    private void WakeTree(Transform t)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchyCached || go.isDestroyed) return;
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.isDestroyed) Wake(b);
            if (!go.activeInHierarchyCached) return; // a creation step turned it off again
        }
        List<Transform> list = t.childList;
        for (int i = 0; i < list.Count; i++) WakeTree(list[i]);
    }

    private void SleepTree(Transform t)
    {
        GameObject go = t.gameObject;
        go.RefreshActiveInHierarchy();
        List<Component> comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.enableState) Disable(b);
        }
        coroutines.StopAllOn(go);
        List<Transform> list = t.childList;
        for (int i = 0; i < list.Count; i++)
        {
            Transform c = list[i];
            if (c.gameObject.activeInHierarchyCached) SleepTree(c);
            else c.gameObject.RefreshActiveInHierarchy();
        }
    }

    private void Wake(Behaviour b)
    {
        if (!b.awoken)
        {
            b.awoken = true;
            Run(b, Lifecycle.Awake);
            if (b.isDestroyed) return;
        }
        if (b.enabled && !b.enableState && b.gameObject.activeInHierarchyCached)
        {
            b.enableState = true;
            Run(b, Lifecycle.Enable);
        }
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            _startQueue.Add(b);
        }
    }

    private void Disable(Behaviour b)
    {
        b.enableState = false;
        Run(b, Lifecycle.Disable);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!b.gameObject.activeInHierarchyCached) return;
        if (b.enabled) Wake(b);
        else if (b.enableState) Disable(b);
    }

    internal void RegisterAsset(ScriptableObject asset)
    {
        _assets.Add(asset);
        asset.EnableAsset();
    }

    // ---------------------------------------------------------------- destroying

    internal void ScheduleDestroy(Object obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroys.Add((obj, time.time + delay));
            return;
        }
        if (obj.isDestroyPending) return;
        obj.isDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroys.Count > 0)
        {
            for (int i = _timedDestroys.Count - 1; i >= 0; i--)
            {
                (Object obj, double at) = _timedDestroys[i];
                if (time.time >= at - FrameClock.EPSILON)
                {
                    _timedDestroys.RemoveAt(i);
                    ScheduleDestroy(obj, 0f);
                }
            }
        }
        // A destroy step may destroy more; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_deadBehaviours > 0 && _deadBehaviours * COMPACT_SHARE >= updates.Count + _lateList.Count + _fixedList.Count + _quitList.Count)
        {
            _deadBehaviours = 0;
            updates.Compact();
            Compact(_lateList);
            Compact(_fixedList);
            Compact(_quitList);
        }
        if (_deadObjects > 0 && _deadObjects * COMPACT_SHARE >= _objects.Count)
        {
            _deadObjects = 0;
            _objects.RemoveAll(static g => g.isDestroyed);
        }
    }

    private static void Compact(List<Behaviour> list) => list.RemoveAll(static b => b.isDestroyed);

    internal void DestroyNow(Object obj)
    {
        if (obj.isDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                DestroyGameObject(t.gameObject);
                break;
            case Behaviour b:
                if (b.enableState) Disable(b);
                coroutines.StopAll(b);
                if (b.awoken) Run(b, Lifecycle.Destroy);
                b.isDestroyed = true;
                b.OnEngineDestroyed();
                b.gameObject.components.Remove(b);
                b.gameObject.ComponentsChanged();
                _deadBehaviours++;
                break;
            case Component c:
                c.isDestroyed = true;
                c.OnEngineDestroyed();
                c.gameObject.components.Remove(c);
                c.gameObject.ComponentsChanged();
                break;
            case ScriptableObject so:
                so.DestroyAsset();
                _assets.Remove(so);
                break;
            default:
                obj.isDestroyed = true;
                obj.OnEngineDestroyed();
                break;
        }
    }

    private void DestroyGameObject(GameObject go)
    {
        if (go.isDestroyed) return;
        // Disable steps first, over the whole tree, then destroy steps.
        if (go.activeInHierarchyCached && go.isRegistered) SleepTree(go.transform);
        CallDestroySteps(go.transform);
        Transform? parent = go.transform.parent;
        if (parent is not null && !parent.gameObject.isDestroyed) parent.childList.Remove(go.transform);
        MarkDestroyed(go.transform);
    }

    private void CallDestroySteps(Transform t)
    {
        List<Component> comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.awoken && !b.isDestroyed) Run(b, Lifecycle.Destroy);
        }
        for (int i = 0; i < t.childList.Count; i++) CallDestroySteps(t.childList[i]);
    }

    private void MarkDestroyed(Transform t)
    {
        GameObject go = t.gameObject;
        coroutines.StopAllOn(go);
        foreach (Component c in go.components)
        {
            if (c.isDestroyed) continue;
            c.isDestroyed = true;
            c.OnEngineDestroyed();
            if (c is Behaviour) _deadBehaviours++;
        }
        if (go.isRegistered) _deadObjects++;
        go.isDestroyed = true;
        go.activeInHierarchyCached = false;
        go.OnEngineDestroyed();
        foreach (Transform child in t.childList) MarkDestroyed(child);
    }

    /// <summary>Destroys every object of the scene that is not marked to survive scene loads.</summary>
    internal void UnloadSceneObjects()
    {
        for (int i = 0; i < _services.Count; i++) _services[i].OnSceneUnloading();
        GameObject[] all = _objects.ToArray();
        // Disable steps over the whole scene first, then destroy steps.
        foreach (GameObject go in all)
        {
            if (!go.isDestroyed && go.transform.parent is null && !go.survivesSceneLoad && go.activeInHierarchyCached) SleepTree(go.transform);
        }
        foreach (GameObject go in all)
        {
            if (!go.isDestroyed && go.transform.parent is null && !go.survivesSceneLoad) DestroyGameObject(go);
        }
        _destroyQueue.RemoveAll(static o => o.isDestroyed);
        _objects.RemoveAll(static g => g.isDestroyed);
        _deadObjects = 0;
        _deadBehaviours = 0;
        updates.Compact();
        Compact(_lateList);
        Compact(_fixedList);
        Compact(_quitList);
        _startQueue.RemoveAll(static b => b.isDestroyed);
    }

    // ---------------------------------------------------------------- finding

    internal IEnumerable<GameObject> RootsOf(Scene scene)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.isDestroyed && go.transform.parent is null && ReferenceEquals(go.ownerScene, scene)) yield return go;
        }
    }

    /// <summary>Live objects in creation order (a copy).</summary>
    public GameObject[] AllObjects() => _objects.FindAll(static g => !g.isDestroyed).ToArray();

    internal GameObject? FindGameObject(string name)
    {
        if (name.Contains('/'))
        {
            string trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (GameObject go in _objects)
            {
                if (go.isDestroyed || go.transform.parent is not null || go.name != rootName) continue;
                if (slash < 0) return go.activeInHierarchy ? go : null;
                Transform? t = go.transform.Find(trimmed[(slash + 1)..]);
                if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (GameObject go in _objects)
        {
            if (!go.isDestroyed && go.activeInHierarchyCached && go.name == name) return go;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (GameObject go in _objects)
        {
            if (!go.isDestroyed && go.activeInHierarchyCached && go.CompareTag(tag)) return go;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
        => _objects.FindAll(g => !g.isDestroyed && g.activeInHierarchyCached && g.CompareTag(tag)).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (GameObject go in _objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchyCached)) continue;
            foreach (Component c in go.components)
            {
                if (c is T t && !c.isDestroyed) return t;
            }
        }
        if (typeof(ScriptableObject).IsAssignableFrom(typeof(T)))
        {
            foreach (ScriptableObject a in _assets)
            {
                if (a is T t && !a.isDestroyed) return t;
            }
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (GameObject go in _objects)
        {
            if (go.isDestroyed || (!includeInactive && !go.activeInHierarchyCached)) continue;
            foreach (Component c in go.components)
            {
                if (c is T t && !c.isDestroyed) result.Add(t);
            }
        }
        return result;
    }
}

/// <summary>
/// The behaviours with an Update, in the order they started. Each entry keeps its place for the
/// behaviour's life, with a flag beside it for a behaviour that has set
/// <see cref="Behaviour.wantsUpdate"/> off: the walk reads the flags in order and steps over a
/// resting behaviour without touching its memory, and one that sets it on again runs where it
/// always did, in this frame's walk when its turn is still to come, else in the next.
/// </summary>
internal sealed class UpdateList
{
    internal Behaviour[] items;

    /// <summary>
    /// Per entry, why the walk steps over it: <see cref="RESTING"/> while its behaviour has
    /// <see cref="Behaviour.wantsUpdate"/> off, <see cref="HANDED"/> once a worker did its update
    /// in this walk (cleared after the walk); 0 for an entry the walk runs. One array of both, so
    /// the walk finds the next entry to run with one search whatever it steps over.
    /// </summary>
    internal byte[] skips;

    internal const byte RESTING = 1;
    internal const byte HANDED = 2;

    /// <summary>Per entry: its type when it may update on workers (see <see cref="IWorkerUpdate"/>), else null.</summary>
    internal BehaviourTypeInfo?[] workerTypes;

    // The first entry that may be handed in this walk; past the end when none is.
    private int _handedFrom = int.MaxValue;

    private readonly FrameClock _clock;

    /// <summary>Entries whose turn has come in this frame's walk: 0 until the walk, the entry running during it, all after it.</summary>
    internal int turnsTaken;

    public UpdateList(int capacity, FrameClock clock)
    {
        _clock = clock;
        items = new Behaviour[capacity];
        skips = new byte[capacity];
        workerTypes = new BehaviourTypeInfo?[capacity];
    }

    public int Count { get; private set; }

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= items.Length) return;
        Array.Resize(ref items, capacity);
        Array.Resize(ref skips, capacity);
        Array.Resize(ref workerTypes, capacity);
    }

    public void Add(Behaviour b)
    {
        if (Count == items.Length) EnsureCapacity(Math.Max(16, items.Length * 2));
        items[Count] = b;
        skips[Count] = b.wantsUpdate ? (byte)0 : RESTING;
        BehaviourTypeInfo info = b.TypeInfo;
        workerTypes[Count] = info.updatesOnWorkers ? info : null;
        b.updateList = this;
        b.updateSlot = Count;
        Count++;
    }

    /// <summary>The first entry after <paramref name="from"/> that neither rests nor was done on a worker, or <see cref="Count"/>.</summary>
    internal int NextAwake(int from)
    {
        int count = Count;
        int start = from + 1;
        if (start >= count) return count;
        // Most often the very next one; the search is for the runs of those stepped over.
        if (skips[start] == 0) return start;
        int found = skips.AsSpan(start, count - start).IndexOf((byte)0);
        return found < 0 ? count : start + found;
    }

    /// <summary>True when a worker did the entry's update in this walk.</summary>
    internal bool IsHanded(int slot) => (skips[slot] & HANDED) != 0;

    /// <summary>Sets whether the entry's behaviour rests (see <see cref="Behaviour.wantsUpdate"/>), keeping its other mark.</summary>
    internal void SetResting(int slot, bool rests)
    {
        ref byte s = ref skips[slot];
        s = rests ? (byte)(s | RESTING) : (byte)(s & ~RESTING);
    }

    /// <summary>An entry from <paramref name="slot"/> on was done on a worker in this walk.</summary>
    internal void NoteHanded(int slot) => _handedFrom = Math.Min(_handedFrom, slot);

    /// <summary>After the walk: no entry is marked as done on a worker any more; their resting marks stay.</summary>
    internal void ClearHanded()
    {
        int from = _handedFrom;
        if (from >= Count) return;
        Span<byte> marks = skips.AsSpan(from, Count - from);
        // Eight entries at a time, then the rest.
        Span<ulong> wide = MemoryMarshal.Cast<byte, ulong>(marks);
        for (int i = 0; i < wide.Length; i++) wide[i] &= 0x0101010101010101UL * RESTING;
        for (int i = wide.Length * sizeof(ulong); i < marks.Length; i++) marks[i] &= RESTING;
        _handedFrom = int.MaxValue;
    }

    // How far ahead of the walk, in entries that do not rest, the memory of the updates to come
    // is hinted: the behaviour itself first, then (once it is on its way) its object and
    // transform and what its update names, then what those point at (see IMemoryHint).
    internal const int OBJECT_AHEAD = 8;
    internal const int FIELDS_AHEAD = 4;
    internal const int DEEP_AHEAD = 2;

    // The entries each stage of hints reached last.
    private int _objectHint;
    private int _fieldsHint;
    private int _deepHint;

    /// <summary>Starts the hints of a walk: the first entries get theirs at once, without lead.</summary>
    internal void StartHints()
    {
        _objectHint = _fieldsHint = _deepHint = -1;
        for (int k = 0; k < OBJECT_AHEAD; k++) HintObject();
        for (int k = 0; k < FIELDS_AHEAD; k++) HintFields();
        for (int k = 0; k < DEEP_AHEAD; k++) HintDeep();
    }

    /// <summary>One entry further: each stage hints the next entry that does not rest (see <see cref="MemoryHints"/>).</summary>
    internal void HintNext()
    {
        HintObject();
        HintFields();
        HintDeep();
    }

    private void HintObject()
    {
        int at = _objectHint = NextAwake(_objectHint);
        if (at < Count) MemoryHints.Prefetch(items[at]);
    }

    private void HintFields()
    {
        int at = _fieldsHint = NextAwake(_fieldsHint);
        if (at < Count) HintFieldsOf(items[at]);
    }

    private void HintDeep()
    {
        int at = _deepHint = NextAwake(_deepHint);
        if (at < Count) HintDeepOf(items[at]);
    }

    /// <summary>The second stage of hints for an update to come: its object, its transform, and what its update names.</summary>
    internal static void HintFieldsOf(Behaviour b)
    {
        MemoryHints.Prefetch(b.attachedObject);
        MemoryHints.Prefetch(b.ownTransform);
        if (b is IMemoryHint hint) hint.HintMemory(0);
    }

    /// <summary>The last stage of hints for an update to come: what its named objects point at.</summary>
    internal static void HintDeepOf(Behaviour b)
    {
        if (b is IMemoryHint hint) hint.HintMemory(1);
    }

    /// <summary>True once the walk of this frame has gone past the entry at <paramref name="slot"/>.</summary>
    public bool TurnTaken(int slot) => slot < turnsTaken;

    /// <summary>This frame's game time.</summary>
    public double Now => _clock.time;

    /// <summary>The game time of the entry's latest turn: this frame's once the walk has passed it, else the previous frame's.</summary>
    public double TurnTime(int slot) => slot < turnsTaken ? _clock.time : _clock.time - _clock.deltaTime;

    /// <summary>Removes destroyed behaviours, keeping the order of the rest and telling each where it now is.</summary>
    public void Compact()
    {
        int w = 0;
        int n = Count;
        for (int r = 0; r < n; r++)
        {
            Behaviour b = items[r];
            if (b.isDestroyed)
            {
                b.updateList = null;
                b.updateSlot = -1;
                continue;
            }
            if (w != r)
            {
                items[w] = b;
                skips[w] = skips[r];
                workerTypes[w] = workerTypes[r];
                b.updateSlot = w;
            }
            w++;
        }
        Array.Clear(items, w, n - w);
        Array.Clear(skips, w, n - w);
        Array.Clear(workerTypes, w, n - w);
        // Marked entries moved down, the first one maybe below where the marks began.
        if (_handedFrom != int.MaxValue) _handedFrom = 0;
        Count = w;
        if (turnsTaken > w && turnsTaken != int.MaxValue) turnsTaken = w;
    }
}
