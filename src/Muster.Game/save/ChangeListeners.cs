namespace TarvGames.SaveSystem;

/// <summary>
/// The subscribers of a save-backed value's change event, called in subscription order. The assets
/// outlive scenes while their listeners do not, so a handler whose target is a destroyed engine
/// object is dropped instead of called. The list is copied on change and never while calling, so
/// handlers may subscribe or leave during a call, and a call allocates nothing.
/// </summary>
internal sealed class ChangeListeners
{
    private Action<int>[] _handlers = Array.Empty<Action<int>>();

    public bool HasSubscribers => _handlers.Length > 0;

    public void Add(Action<int>? handler)
    {
        if (handler is null) return;
        Action<int>[] old = _handlers;
        var next = new Action<int>[old.Length + 1];
        old.CopyTo(next, 0);
        next[old.Length] = handler;
        _handlers = next;
    }

    /// <summary>Removes the last subscription equal to <paramref name="handler"/>, as a delegate removal does.</summary>
    public void Remove(Action<int>? handler)
    {
        if (handler is null) return;
        Action<int>[] old = _handlers;
        int at = Array.LastIndexOf(old, handler);
        if (at < 0) return;
        var next = new Action<int>[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _handlers = next;
    }

    public void Invoke(int value)
    {
        Action<int>[] handlers = _handlers;
        for (int i = 0; i < handlers.Length; i++)
        {
            Action<int> handler = handlers[i];
            if (handler.Target is Object owner && owner == null)
            {
                Remove(handler);
                continue;
            }
            handler(value);
        }
    }
}
