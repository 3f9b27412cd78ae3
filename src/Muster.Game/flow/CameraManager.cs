namespace Muster.Game;

/// <summary>The level's camera manager; it has no behaviour of its own.</summary>
public sealed class CameraManager : Behaviour
{
}
