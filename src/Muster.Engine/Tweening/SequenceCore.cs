using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>
/// A timeline of tweens and callbacks. The playhead moves over one loop's timeline (backwards on
/// the odd loops of a yoyo); a tween is set whenever the playhead moves over its stretch, and a
/// callback fires when the playhead passes its time.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    private struct Item
    {
        public float start;
        public float end;
        public Tweener? tween;
        public Action? callback;
    }

    /// <summary>The playhead before the first pass of a loop, so items at time 0 fire.</summary>
    private const float BEFORE_START = float.NegativeInfinity;

    private readonly List<Item> _items = new(8);

    /// <summary>Length of one loop.</summary>
    private float _timeline;

    /// <summary>Where the last Append or Join placed its tween (Join starts there).</summary>
    private float _lastStart;

    private bool _begun;
    private int _loop;
    private float _head = BEFORE_START;

    internal override int PoolIndex => TweenService.POOL_SEQUENCE;

    internal override float LoopDuration => _timeline;

    internal bool HasBegun => _begun;

    /// <summary>An empty sequence waits to be filled: it starts in the first frame after something is added.</summary>
    internal override bool CanAdvance => _items.Count > 0 || _timeline > 0f;

    internal void Append(Tweener t)
    {
        float start = _timeline;
        AddTween(start, t);
        _lastStart = start;
    }

    internal void Join(Tweener t) => AddTween(_lastStart, t);

    internal void Insert(float at, Tweener t) => AddTween(at, t);

    internal void AppendInterval(float seconds)
    {
        _lastStart = _timeline;
        _timeline += seconds;
    }

    internal void InsertCallback(float at, Action callback)
    {
        _items.Add(new Item { start = at, end = at, callback = callback });
        if (at > _timeline) _timeline = at;
    }

    internal void AppendCallback(Action callback) => InsertCallback(_timeline, callback);

    private void AddTween(float start, Tweener t)
    {
        float end = start + t.FullDuration;
        _items.Add(new Item { start = start, end = end, tween = t });
        if (end > _timeline) _timeline = end;
    }

    internal override bool Goto(float time, bool callbacks)
    {
        float local = time - delay;
        if (local < 0f) return true;
        if (!_begun)
        {
            _begun = true;
            SortByStart();
            _loop = 0;
            _head = BEFORE_START;
        }
        int count = LoopCount;
        float d = _timeline;
        if (d <= 0f)
        {
            // Nothing but callbacks at time 0: endless loops play one pass per frame, finite ones all at once.
            int passes = count < 0 ? 1 : count - _loop;
            for (int i = 0; i < passes; i++)
            {
                if (!PlayTo(0f, callbacks)) return false;
                if (!alive) return true;
                if (count > 0 && _loop >= count - 1) break;
                _head = BEFORE_START;
                _loop++;
            }
            return true;
        }
        int target;
        float x;
        if (count > 0 && local >= d * count - EPSILON)
        {
            target = count - 1;
            x = d;
        }
        else
        {
            float q = local / d;
            target = q <= 0f ? 0 : (int)MathF.Ceiling(q) - 1;
            if (target < 0) target = 0;
            x = Mathf.Clamp(local - target * d, 0f, d);
        }
        while (_loop < target)
        {
            if (!PlayTo(IsBackwards(_loop) ? 0f : d, callbacks)) return false;
            if (!alive) return true;
            NextLoop();
            _loop++;
        }
        if (!PlayTo(IsBackwards(_loop) ? d - x : x, callbacks)) return false;
        if (alive && callbacks && onUpdate is not null) service.Invoke(onUpdate);
        return true;
    }

    private bool IsBackwards(int loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    private void NextLoop()
    {
        switch (loopType)
        {
            case LoopType.Restart:
                // Back to the start values: undo in reverse order so the earliest start wins.
                for (int i = _items.Count - 1; i >= 0; i--) _items[i].tween?.Rewind(false);
                _head = BEFORE_START;
                break;
            case LoopType.Incremental:
                for (int i = 0; i < _items.Count; i++) _items[i].tween?.PrepareIncrementalLoop();
                _head = BEFORE_START;
                break;
            default:
                // Yoyo: the playhead turns round where it is.
                break;
        }
    }

    /// <summary>Moves the playhead to <paramref name="b"/> on the timeline, setting what it passes over.</summary>
    private bool PlayTo(float b, bool callbacks)
    {
        float a = _head;
        List<Item> items = _items;
        int n = items.Count;
        if (b >= a)
        {
            for (int i = 0; i < n; i++)
            {
                Item it = items[i];
                if (it.tween is null)
                {
                    if (callbacks && a + EPSILON < it.start && it.start <= b + EPSILON)
                    {
                        service.Invoke(it.callback!);
                        if (!alive) break;
                    }
                    continue;
                }
                if (b + EPSILON < it.start || a + EPSILON >= it.end) continue;
                Tweener t = it.tween;
                if (!t.Goto(Mathf.Clamp(b - it.start, 0f, it.end - it.start), callbacks)) return false;
                if (callbacks && t.onComplete is not null && it.end <= b + EPSILON) service.Invoke(t.onComplete);
                if (!alive) break;
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                Item it = items[i];
                if (it.tween is null)
                {
                    if (callbacks && b - EPSILON <= it.start && it.start < a - EPSILON)
                    {
                        service.Invoke(it.callback!);
                        if (!alive) break;
                    }
                    continue;
                }
                if (a - EPSILON <= it.start || b - EPSILON >= it.end) continue;
                Tweener t = it.tween;
                bool ok = b <= it.start ? t.Rewind(callbacks) : t.Goto(Math.Min(b - it.start, it.end - it.start), callbacks);
                if (!ok) return false;
                if (!alive) break;
            }
        }
        _head = b;
        return true;
    }

    /// <summary>Stable insertion sort by start time: items at the same time keep the order they were added in.</summary>
    private void SortByStart()
    {
        List<Item> items = _items;
        for (int i = 1; i < items.Count; i++)
        {
            Item it = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].start > it.start)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = it;
        }
    }

    internal override bool TargetsAlive()
    {
        if (!base.TargetsAlive()) return false;
        for (int i = 0; i < _items.Count; i++)
        {
            Tweener? t = _items[i].tween;
            if (t is not null && !t.TargetsAlive()) return false;
        }
        return true;
    }

    internal override float EndOfCurrentLoop() => delay + (_begun ? _loop + 1 : 1) * _timeline;

    internal override void RebaseLoops()
    {
        if (_timeline <= 0f || _loop < 2) return;
        int m = _loop & ~1;
        position -= m * _timeline;
        _loop -= m;
    }

    internal override void MarkEnded()
    {
        base.MarkEnded();
        for (int i = 0; i < _items.Count; i++) _items[i].tween?.MarkEnded();
    }

    internal override void Clear()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            Tweener? t = _items[i].tween;
            if (t is not null) service.Release(t);
        }
        _items.Clear();
        base.Clear();
        _timeline = 0f;
        _lastStart = 0f;
        _begun = false;
        _loop = 0;
        _head = BEFORE_START;
    }
}
