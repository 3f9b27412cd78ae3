namespace Muster.Game;

/// <summary>
/// A sample user of the swipe lane changes: a runner on five lanes 3 units apart (two each side of
/// where it starts) that changes lane in 0.2 seconds and runs along its own forward direction at
/// 2 units a second.
/// </summary>
public sealed class PlayerMovementSwipeExample : Behaviour
{
    public const float LANE_WIDTH = 3f;
    public const float LANE_CHANGE_SECONDS = 0.2f;
    public const int LANES_EACH_SIDE = 2;
    public const float RUN_SPEED = 2f;

    protected override void Update()
    {
        TarvUtility.SwipeToMoveInput(transform, LANE_WIDTH, LANE_CHANGE_SECONDS, LANES_EACH_SIDE, LANES_EACH_SIDE);
        transform.position += transform.forward * (RUN_SPEED * Time.deltaTime);
    }
}
