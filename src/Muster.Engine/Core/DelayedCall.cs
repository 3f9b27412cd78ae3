using System;
using System.Collections;

namespace Muster.Engine;

/// <summary>
/// The routine "wait, then call" as a reusable object: wait some seconds of game time, or frame by
/// frame until a condition holds, then call once. The scheduler keeps ended ones and hands them
/// out again, so a behaviour that starts one per shot or per recruit allocates nothing once warm
/// (as long as it passes delegates it keeps, not new lambdas).
/// </summary>
internal sealed class DelayedCall : IEnumerator
{
    private readonly WaitForSeconds _wait = new(0f);
    private Func<bool>? _until;
    private Action? _call;
    private int _step;

    public object? Current { get; private set; }

    public DelayedCall AfterSeconds(float seconds, Action call)
    {
        _wait.seconds = seconds;
        _until = null;
        _call = call;
        _step = 0;
        Current = null;
        return this;
    }

    public DelayedCall When(Func<bool> until, Action call)
    {
        _until = until;
        _call = call;
        _step = 0;
        Current = null;
        return this;
    }

    public bool MoveNext()
    {
        switch (_step)
        {
            case 0 when _until is null:
                _step = 1;
                Current = _wait;
                return true;
            case 0:
                // Looked at at once, then once a frame.
                if (!_until()) return true;
                return Call();
            case 1:
                return Call();
            default:
                return false;
        }
    }

    private bool Call()
    {
        _step = 2;
        Current = null;
        Action? call = _call;
        _call = null;
        _until = null;
        call?.Invoke();
        return false;
    }

    /// <summary>Lets go of the delegates of a call that was stopped before it ran.</summary>
    public void Clear()
    {
        _step = 2;
        _call = null;
        _until = null;
        Current = null;
    }

    public void Reset() => _step = 0;
}
