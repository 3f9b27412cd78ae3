using System;

namespace Muster.Engine;

/// <summary>
/// A list of calls made when something happens in the interface (a button's click). Listeners
/// run in the order they were added; one that throws is reported and the rest still run.
/// Listeners added or removed during a call take effect from the next call.
/// </summary>
public sealed class UIEvent
{
    // Replaced, never changed in place, so a call in progress keeps its own list.
    private Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        Action[] current = _listeners;
        var next = new Action[current.Length + 1];
        current.CopyTo(next, 0);
        next[^1] = call;
        _listeners = next;
    }

    /// <summary>Removes the last added listener equal to <paramref name="call"/>; nothing happens when there is none.</summary>
    public void RemoveListener(Action call)
    {
        Action[] current = _listeners;
        int at = Array.LastIndexOf(current, call);
        if (at < 0) return;
        var next = new Action[current.Length - 1];
        Array.Copy(current, 0, next, 0, at);
        Array.Copy(current, at + 1, next, at, current.Length - at - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        Action[] calls = _listeners;
        for (int i = 0; i < calls.Length; i++)
        {
            try
            {
                calls[i]();
            }
            catch (Exception e)
            {
                World.Current.exceptionHandler(e);
            }
        }
    }
}
