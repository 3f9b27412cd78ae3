using System;

namespace Muster.Engine;

/// <summary>Work done in the background (a scene being read and built), with a progress from 0 to 1.</summary>
public class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? _completed;

    /// <summary>0 when started, 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }

    /// <summary>Called once on the main thread when the work is done; a late subscriber is called at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        Action<AsyncOperation>? c = _completed;
        _completed = null;
        c?.Invoke(this);
    }
}
