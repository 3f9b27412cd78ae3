using TarvGames.InputSystem;

namespace Muster.Game;

/// <summary>A sample user of the joystick: drives its body along the camera-relative joystick direction and turns it to face that way.</summary>
public sealed class PlayerMovementJoystickExample : Behaviour
{
    public Rigidbody? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            Debug.LogError($"{name}: PlayerMovementJoystickExample needs a Rigidbody on the same object.");
            enabled = false;
        }
    }

    protected override void Update()
    {
        Vector2 v = TarvUtility.TarvJoystickInput(transform, true);
        rb!.velocity = new Vector3(v.X, 0f, v.Y);
    }
}
