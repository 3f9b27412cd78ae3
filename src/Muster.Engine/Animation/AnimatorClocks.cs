using System;

namespace Muster.Engine;

/// <summary>
/// The clocks of animators playing a state with events while no event is near. Such an animator
/// leaves the frame's update walk, and once a frame, before the walk, one pass over these flat
/// entries counts its time on with the sum its own update would make. When that sum would reach
/// the state's next event or the end of its clip, the pass hands the time back and puts the
/// animator on the walk instead, so the update that fires the event runs in its place and from
/// the same time, to the bit. A crowd of attacking soldiers then costs the walk two updates a
/// loop each, not one a frame.
/// </summary>
internal sealed class AnimatorClocks
{
    // Sums of frame times fall a rounding error short of an event or of the clip's end: the
    // animator's own margin, so the pass wakes it exactly when its update would fire.
    private const float EPSILON = Animator.EPSILON;

    private struct Entry
    {
        public Animator animator;
        // The state's time now, and before this frame's pass counted it on.
        public float time;
        public float before;
        // The animator's speed and the state's, multiplied in the animator's order.
        public float speed;
        public float stateSpeed;
        // The time of the state's next event still to fire, and the clip's length.
        public float next;
        public float length;
    }

    private Entry[] _entries = new Entry[64];
    private int _passFrame = -1;

    public int Count { get; private set; }

    /// <summary>Makes room for <paramref name="capacity"/> clocks at once, so none grows while the scene runs.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (capacity > _entries.Length) Array.Resize(ref _entries, capacity);
    }

    /// <summary>Takes on an animator's clock; returns its place, which <see cref="Remove"/> and the readings use.</summary>
    public int Add(Animator animator, float time, float speed, float stateSpeed, float next, float length)
    {
        if (Count == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        int slot = Count++;
        _entries[slot] = new Entry
        {
            animator = animator,
            time = time,
            before = time,
            speed = speed,
            stateSpeed = stateSpeed,
            next = next,
            length = length,
        };
        return slot;
    }

    /// <summary>
    /// The state's time as the animator's own clock would read it now: this frame's once the
    /// update walk has passed the animator's place (or once this frame's pass has not run), else
    /// the previous frame's.
    /// </summary>
    public float Read(int slot, int frame, bool turnTaken)
    {
        ref Entry e = ref _entries[slot];
        return _passFrame == frame && !turnTaken ? e.before : e.time;
    }

    /// <summary>Gives up a clock; the last entry takes its place and its animator is told.</summary>
    public void Remove(int slot)
    {
        int last = --Count;
        if (slot != last)
        {
            _entries[slot] = _entries[last];
            _entries[slot].animator.clockSlot = slot;
        }
        _entries[last] = default;
    }

    /// <summary>
    /// Counts every clock on by this frame's time, before the update walk. A clock whose time
    /// would reach its next event or its clip's end goes back to its animator, not counted on,
    /// and the animator goes back on the walk to play this frame itself.
    /// </summary>
    public void Advance(float deltaTime, int frame)
    {
        _passFrame = frame;
        Entry[] entries = _entries;
        int i = 0;
        while (i < Count)
        {
            ref Entry e = ref entries[i];
            // The animator's update: dt = Time.deltaTime * speed * state speed, then to = time + dt.
            float dt = deltaTime * e.speed * e.stateSpeed;
            float to = e.time + (dt > 0f ? dt : 0f);
            if (e.next <= to + EPSILON || to >= e.length - EPSILON)
            {
                Animator a = e.animator;
                float time = e.time;
                Remove(i);
                a.ClockReturned(time);
                // The last entry moved into this place: look at it next.
                continue;
            }
            e.before = e.time;
            e.time = to;
            i++;
        }
    }
}
