using TarvGames.InputSystem;

// The swipe and hold forwarders to the touch input manager.
public static partial class TarvUtility
{
    /// <summary>
    /// The position the player should take this frame for a sideways drag, from
    /// <see cref="InputManagerExample.HoldToMoveHorizontalInput"/>; without a manager, the player's
    /// current position.
    /// </summary>
    public static Vector3 HoldToMoveHorizontalInput(Transform playerTransform, float minX, float maxX, float xSpeed)
    {
        InputManagerExample? manager = InputManagerExample.Instance;
        if (manager != null) return manager.HoldToMoveHorizontalInput(playerTransform, minX, maxX, xSpeed);
        if (playerTransform == null)
        {
            Debug.LogError("TarvUtility.HoldToMoveHorizontalInput was given no player transform; it answers the origin.");
            return Vector3.Zero;
        }
        return playerTransform.position;
    }

    /// <summary>Lane changes by swipes through <see cref="InputManagerExample.SwipeToMoveInput"/>; without a manager, nothing happens.</summary>
    public static void SwipeToMoveInput(Transform playerTransform, float unitDistance, float duration, int leftSwipeLimit, int rightSwipeLimit)
    {
        InputManagerExample? manager = InputManagerExample.Instance;
        if (manager != null) manager.SwipeToMoveInput(playerTransform, unitDistance, duration, leftSwipeLimit, rightSwipeLimit);
    }
}
