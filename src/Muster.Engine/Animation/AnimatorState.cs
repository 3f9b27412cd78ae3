using System;
using System.Collections.Generic;

namespace Muster.Engine;

/// <summary>One state of an <see cref="AnimatorController"/>: a clip the animator plays, reached by the trigger of the same name.</summary>
[Serializable]
public sealed class AnimatorState
{
    /// <summary>The state's name, which is also the trigger that switches to it.</summary>
    public string name = "";

    /// <summary>Length of the clip in seconds.</summary>
    public float length = 1f;

    /// <summary>A looping clip starts over at its end; otherwise it stays at its end.</summary>
    public bool loop;

    /// <summary>Playback rate of this state, multiplied with the animator's own speed.</summary>
    public float speed = 1f;

    /// <summary>Calls made at set times of the clip (in any order; they fire in time order).</summary>
    public List<AnimationEvent> events = new();
}
