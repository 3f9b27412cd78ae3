using TarvGames.InputSystem;

namespace Muster.Game;

/// <summary>
/// The keys (WASD and the arrows) and the gamepad's left stick as a second hand on the on-screen
/// joystick. While they point somewhere and the pointer is not held, the joystick's direction is
/// theirs (a unit vector, so the army goes as fast as with a drag, and camera-relative through
/// <see cref="TarvUtility.TarvJoystickInput"/>) and the knob leans that way; letting go puts the
/// joystick back at rest. For the player's army, keys starting to point count as a press and
/// stopping as a release, exactly like the pointer; a pointer press and keys held together move
/// the army until both have let go.
/// </summary>
public sealed class KeySteering : WorldService
{
    private static World? s_world;
    private static KeySteering? s_current;

    private bool _driving;

    /// <summary>After the interface's pointer events, before any behaviour reads the joystick.</summary>
    public override int Order => -40;

    /// <summary>The keys' and stick's direction: a unit vector, or zero when they point nowhere.</summary>
    public Vector2 direction { get; private set; }

    /// <summary>The keys or stick point somewhere this frame.</summary>
    public bool active { get; private set; }

    /// <summary>They began pointing this frame while the pointer was not held: a press.</summary>
    public bool began { get; private set; }

    /// <summary>They stopped pointing this frame while the pointer was not held: a release.</summary>
    public bool ended { get; private set; }

    /// <summary>The current world's key steering (made on first use).</summary>
    public static KeySteering current
    {
        get
        {
            World w = World.Current;
            if (!ReferenceEquals(w, s_world) || s_current is null)
            {
                bool made = w.FindService<KeySteering>() is null;
                s_world = w;
                s_current = w.GetService<KeySteering>();
                // Made in the middle of a frame: this frame's reading is taken now.
                if (made) s_current.Refresh();
            }
            return s_current;
        }
    }

    /// <summary>A press of the pointer, or the keys or stick beginning to point, this frame.</summary>
    public static bool PressBegan() => Input.GetMouseButtonDown(0) || current.began;

    /// <summary>The pointer held, or the keys or stick pointing.</summary>
    public static bool Held() => Input.GetMouseButton(0) || current.active;

    /// <summary>The pointer let go while no key points, or the keys let go while the pointer is not held, this frame.</summary>
    public static bool Released()
    {
        KeySteering k = current;
        return (Input.GetMouseButtonUp(0) && !k.active) || k.ended;
    }

    public override void OnInput() => Refresh();

    private void Refresh()
    {
        var raw = new Vector2(Input.GetAxisRaw(Input.HORIZONTAL), Input.GetAxisRaw(Input.VERTICAL));
        bool was = active;
        active = raw.LengthSquared() >= 1e-10f;
        direction = active ? Vector2.Normalize(raw) : Vector2.Zero;
        bool pointer = Input.GetMouseButton(0);
        began = active && !was && !pointer;
        ended = !active && was && !pointer;

        JoystickMovement? joystick = JoystickMovement.Instance;
        if (joystick == null || pointer || !joystick!.isActiveAndEnabled) return;
        if (active)
        {
            joystick.joystickVector = direction;
            PlaceKnob(joystick, direction * joystick.joystickRadius);
            _driving = true;
        }
        else if (_driving)
        {
            joystick.joystickVector = Vector2.Zero;
            PlaceKnob(joystick, Vector2.Zero);
            _driving = false;
        }
    }

    private static void PlaceKnob(JoystickMovement joystick, Vector2 offset)
    {
        if (joystick.innerJoystick == null) return;
        Vector2 rest = joystick.RestForScreen();
        joystick.innerJoystick.transform.position = new Vector3(rest.X + offset.X, rest.Y + offset.Y, 0f);
    }
}
