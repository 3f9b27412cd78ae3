using System;

namespace Muster.Engine;

/// <summary>
/// A call an animation state makes at a set time: the method <see cref="functionName"/> on a
/// behaviour of the animator's object. A method with no parameter is called as it is; one taking a
/// string, a float or an int gets <see cref="stringParameter"/>, <see cref="floatParameter"/> or
/// <see cref="intParameter"/>.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    /// <summary>Seconds into the state's clip, from 0 to its length.</summary>
    public float time;

    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
}
