using TarvGames.InputSystem;

public static partial class TarvUtility
{
    private const float RAD_TO_DEG = 57.29578f;
    private const float DEG_TO_RAD = 0.017453292f;

    /// <summary>
    /// The joystick's direction turned into a direction on the ground relative to the camera's
    /// heading, as the world (x, z): with the camera's yaw at 0, knob up gives (0, 1) and knob
    /// right (1, 0). (0, 0) while the joystick is at rest. With <paramref name="canRotate"/> the
    /// player's transform is turned to face the result. Without a joystick it logs an error and
    /// gives (0, 0); without a camera the heading counts as 0.
    /// </summary>
    public static Vector2 TarvJoystickInput(Transform playerTransform, bool canRotate)
    {
        JoystickMovement? joystick = JoystickMovement.Instance;
        if (joystick == null)
        {
            Debug.LogError("JoystickMovement is not assigned in inspector in Joystick prefab!! Please assign it");
            return Vector2.Zero;
        }
        Vector2 v = joystick.joystickVector;
        if (MathF.Abs(v.Y) + MathF.Abs(v.X) == 0f) return Vector2.Zero;

        Camera? cam = Camera;
        float yaw = cam == null ? 0f : cam.transform.eulerAngles.Y;
        float a = (MathF.Atan2(v.Y, v.X) * RAD_TO_DEG - yaw) * DEG_TO_RAD;
        float cos = MathF.Cos(a);
        float sin = MathF.Sin(a);
        if (canRotate)
        {
            ArgumentNullException.ThrowIfNull(playerTransform);
            playerTransform.forward = new Vector3(cos, 0f, sin);
        }
        return new Vector2(cos, sin);
    }
}
