using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>The running world's side of <see cref="SocialPlatform"/>: its state, and the initialisations that complete on the next frame.</summary>
public sealed class SocialPlatformService : WorldService
{
    private readonly List<(Action? callback, int frame)> _pending = new();
    private readonly List<Action?> _due = new();

    internal bool initialized;

    internal void Request(Action? onInitComplete, Action<bool>? onHideGame)
    {
        // The local platform never covers the game, so the hide callback is never needed.
        _ = onHideGame;
        _pending.Add((onInitComplete, world.FrameCount));
    }

    /// <summary>Completes the initialisations asked for in an earlier frame, on the main thread, with the frame's routines.</summary>
    public override void OnAfterRoutines()
    {
        if (_pending.Count == 0) return;
        int frame = world.FrameCount;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].frame < frame) _due.Add(_pending[i].callback);
        }
        if (_due.Count == 0) return;
        _pending.RemoveAll(p => p.frame < frame);
        if (!initialized) initialized = !InitFails();
        foreach (Action? callback in _due)
        {
            if (callback is not null) world.Guard(callback);
        }
        _due.Clear();
    }

    private static bool InitFails()
    {
        try
        {
            return Settings.current.GetBool(SocialPlatform.FAIL_SETTING, false);
        }
        catch (ContentException e)
        {
            Debug.LogError($"{e.Message}; the social platform initialises as if the setting were false.");
            return false;
        }
    }
}
