using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Muster.Engine;

/// <summary>
/// Where a world's frames spend their time, for measuring tools: Stopwatch ticks per phase of
/// <see cref="World.Step"/> and, for the update phase, per behaviour type. Off unless a profile is
/// set on <see cref="World.profile"/>; with none set the frame pays one branch. Once every type seen
/// has its slot, profiling allocates nothing per frame.
/// </summary>
public sealed class FrameProfile
{
    /// <summary>The phases of one frame, in the order they run.</summary>
    public enum Phase
    {
        SceneSwitch,
        Input,
        FixedSteps,
        Starts,
        Updates,
        Routines,
        AfterRoutines,
        LateUpdates,
        Render,
        Destroys,
    }

    /// <summary>Number of phases.</summary>
    public const int PHASE_COUNT = (int)Phase.Destroys + 1;

    // Slots are shared by every profile, so a type's slot is found from its type info without a lookup.
    private static readonly List<Type> s_slotTypes = new();
    private static readonly object s_slotLock = new();

    private readonly long[] _phaseTicks = new long[PHASE_COUNT];
    private long[] _typeTicks = new long[64];
    private long[] _typeCalls = new long[64];

    /// <summary>Updates done on worker threads since the last reset (see <see cref="IWorkerUpdate"/>); they count among their types' calls too.</summary>
    public long WorkerCalls { get; private set; }

    /// <summary>Frames profiled since the last <see cref="Reset"/>.</summary>
    public int Frames { get; internal set; }

    /// <summary>Stopwatch ticks spent in <paramref name="phase"/> since the last reset.</summary>
    public long PhaseTicks(Phase phase) => _phaseTicks[(int)phase];

    /// <summary>Ticks of every phase together.</summary>
    public long TotalTicks
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < PHASE_COUNT; i++) sum += _phaseTicks[i];
            return sum;
        }
    }

    /// <summary>Update time and calls per behaviour type since the last reset, busiest first.</summary>
    public List<(Type type, long ticks, long calls)> UpdatesByType()
    {
        var result = new List<(Type, long, long)>();
        lock (s_slotLock)
        {
            for (int i = 0; i < s_slotTypes.Count && i < _typeTicks.Length; i++)
            {
                if (_typeCalls[i] > 0) result.Add((s_slotTypes[i], _typeTicks[i], _typeCalls[i]));
            }
        }
        result.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return result;
    }

    /// <summary>Forgets every figure, keeping the room made for them.</summary>
    private readonly Dictionary<string, (long ticks, long calls)> _sections = new(StringComparer.Ordinal);

    /// <summary>The profile of the running world, or null when none is on: game code asks before it reads the clock.</summary>
    public static FrameProfile? active => World.HasCurrent ? World.Current.profile : null;

    /// <summary>
    /// Adds <paramref name="ticks"/> to the named part of the frame's work (a constant name given by
    /// game code, such as the army states' sphere queries); parts may lie inside an update's time.
    /// </summary>
    public void AddSection(string name, long ticks)
    {
        _sections.TryGetValue(name, out (long ticks, long calls) e);
        _sections[name] = (e.ticks + ticks, e.calls + 1);
    }

    /// <summary>The named parts, costliest first.</summary>
    public List<(string name, long ticks, long calls)> Sections()
    {
        var result = new List<(string, long, long)>();
        foreach (KeyValuePair<string, (long ticks, long calls)> e in _sections) result.Add((e.Key, e.Value.ticks, e.Value.calls));
        result.Sort(static (a, b) => b.Item2.CompareTo(a.Item2));
        return result;
    }

    public void Reset()
    {
        _sections.Clear();
        Array.Clear(_phaseTicks);
        Array.Clear(_typeTicks);
        Array.Clear(_typeCalls);
        WorkerCalls = 0;
        Frames = 0;
    }

    // Adds the time since start to the phase and returns now, the next phase's start.
    internal long Mark(Phase phase, long start)
    {
        long now = Stopwatch.GetTimestamp();
        _phaseTicks[(int)phase] += now - start;
        return now;
    }

    internal void AddUpdate(BehaviourTypeInfo info, long ticks)
    {
        int slot = info.profileSlot;
        if (slot < 0) slot = AssignSlot(info);
        if (slot >= _typeTicks.Length) Grow(slot);
        _typeTicks[slot] += ticks;
        _typeCalls[slot]++;
    }

    // A run of one type's updates done on the workers at once: its time, and its count as calls.
    internal void AddWorkerUpdates(BehaviourTypeInfo info, long ticks, int calls)
    {
        AddUpdate(info, ticks);
        _typeCalls[info.profileSlot] += calls - 1;
        WorkerCalls += calls;
    }

    private static int AssignSlot(BehaviourTypeInfo info)
    {
        lock (s_slotLock)
        {
            if (info.profileSlot < 0)
            {
                s_slotTypes.Add(info.type);
                info.profileSlot = s_slotTypes.Count - 1;
            }
            return info.profileSlot;
        }
    }

    private void Grow(int slot)
    {
        int size = Math.Max(slot + 1, _typeTicks.Length * 2);
        Array.Resize(ref _typeTicks, size);
        Array.Resize(ref _typeCalls, size);
    }
}
