namespace Muster.Game;

/// <summary>A sample user of the sideways drag: each frame the object takes the position the drag gives, held within x -3..3.</summary>
public sealed class PlayerMovementHoldExample : Behaviour
{
    public const float MIN_X = -3f;
    public const float MAX_X = 3f;
    public const float X_SPEED = 30f;

    protected override void Update()
        => transform.position = TarvUtility.HoldToMoveHorizontalInput(transform, MIN_X, MAX_X, X_SPEED);
}
