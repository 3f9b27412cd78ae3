using TarvGames.InputSystem;

namespace Muster.Game;

/// <summary>
/// A bot that plays as the player through the input layer alone, like a finger on the screen: it
/// presses on the on-screen joystick's area, drags the pointer in the screen direction that the
/// camera-relative joystick reading turns into the ground direction it wants, holds while it
/// steers and lets go so the army stands and its idle scan attacks or builds. It reads the level
/// (armies, neutral soldiers, free sites, the joystick, the results screen) and writes nothing but
/// the <see cref="InputFrame"/>. On the results screen it clicks Next after a win and Retry
/// otherwise (<see cref="AutoplayResultsClicker"/>).
/// <para>
/// Plug it in with <c>world.GetService&lt;InputService&gt;().source = AutoplayInputSource.Create()</c>.
/// Each time a results screen comes up the bot writes one log line (<see cref="AutoplayMatchResult.ToString"/>),
/// keeps the result in <see cref="lastResult"/> and raises <see cref="matchEnded"/>. The bot uses
/// no clock but the frame's game time and no random numbers, so a seeded run repeats.
/// </para>
/// </summary>
public sealed class AutoplayInputSource : IInputSource
{
    // Pixels from the press point to the dragged pointer: past the drag threshold, inside any ring.
    private const float DRAG_PIXELS = 60f;

    // The pointer stays up at least this long between two presses, so a release is seen as one.
    private const float MIN_RELEASE_SECONDS = 0.06f;

    // A held press that moves no joystick (the press landed on something else) is let go after this.
    private const float STUCK_PRESS_SECONDS = 0.5f;

    // Seconds between searches for the armies of a scene without a leaderboard.
    private const float RESCAN_SECONDS = 1f;

    private const float DEG_TO_RAD = MathF.PI / 180f;

    private readonly AutoplayPolicy _policy = new();
    private readonly AutoplayResultsClicker _clicker = new();
    private readonly List<ArmyGridController> _armies = new();

    private Scene? _scene;
    private ArmyGridController? _player;
    private PlayerArmyController? _controller;
    private JoystickMovement? _joystick;
    private float _rescanTimer;
    private bool _reportedNoJoystick;

    private bool _held;
    private Vector2 _pressPoint;
    private float _heldTime;
    private float _releasedTime = MIN_RELEASE_SECONDS;

    private bool _resultTaken;

    /// <summary>A bot with nothing seen yet; the program's autoplay option plugs one in.</summary>
    public static AutoplayInputSource Create() => new();

    /// <summary>Raised once per results screen, in the input step of the frame the bot first sees it.</summary>
    public event Action<AutoplayMatchResult>? matchEnded;

    /// <summary>The result of the last match the bot saw end; null before the first.</summary>
    public AutoplayMatchResult? lastResult { get; private set; }

    /// <summary>Results screens seen so far.</summary>
    public int matchesEnded { get; private set; }

    /// <summary>True while the bot holds the pointer down.</summary>
    public bool isPressing => _held;

    /// <summary>What the bot is heading for at the moment.</summary>
    public AutoplayGoal goal => _policy.goal;

    /// <summary>The ground point (x, z) the bot is heading for, inside the bounds.</summary>
    public Vector2 target => _policy.target;

    /// <summary>The ground direction (x, z) the bot steers in; zero while it stands.</summary>
    public Vector2 direction => _policy.stand ? Vector2.Zero : _policy.direction;

    /// <summary>One frame of play: the results screen's click, else a press, drag or release of the joystick, else nothing.</summary>
    public void Poll(InputFrame state)
    {
        ArgumentNullException.ThrowIfNull(state);
        float dt = Time.deltaTime;
        SyncScene(state);
        if (AutoplayResultsClicker.Shown())
        {
            // The world stands still behind the results screen; its buttons run on real time.
            Results(state, Time.unscaledDeltaTime);
            return;
        }
        FindArmies(dt);
        if (_player == null || _player.isDead || !_player.enabled || StillGathering(_player))
        {
            LetGo(state, dt);
            return;
        }
        Play(state, dt);
    }

    // The first press starts the match, and a match started before the player's army has its
    // starting soldiers is lost at once: wait until they have all joined, as a player would.
    private static bool StillGathering(ArmyGridController player)
    {
        GameTimer? timer = GameTimer.Instance;
        bool started = timer != null && timer.canPlay;
        return !started && player.Soldiers.Count < player.initialArmySize;
    }

    // ------------------------------------------------------------------ the scene

    private void SyncScene(InputFrame state)
    {
        Scene active = SceneManager.GetActiveScene();
        if (ReferenceEquals(active, _scene)) return;
        _scene = active;
        _armies.Clear();
        _player = null;
        _controller = null;
        _joystick = null;
        _rescanTimer = 0f;
        _reportedNoJoystick = false;
        _resultTaken = false;
        _clicker.Reset();
        _policy.Reset();
        if (_held) Release(state);
    }

    // The armies come from the leaderboard, which holds them all (living and dead) without a
    // search; a scene without one is searched now and then.
    private void FindArmies(float dt)
    {
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board != null)
        {
            _armies.Clear();
            _armies.AddRange(board.armies);
            _armies.AddRange(board.deadArmies);
            TakePlayer();
            return;
        }
        _rescanTimer -= dt;
        if (_rescanTimer > 0f) return;
        _rescanTimer = RESCAN_SECONDS;
        ArmyGridController[] found = Object.FindObjectsOfType<ArmyGridController>();
        _armies.Clear();
        for (int i = 0; i < found.Length; i++)
        {
            if (found[i].enabled) _armies.Add(found[i]);
        }
        TakePlayer();
    }

    private void TakePlayer()
    {
        ArmyGridController? player = null;
        for (int i = 0; i < _armies.Count && player == null; i++)
        {
            if (_armies[i] != null && _armies[i].isPlayer) player = _armies[i];
        }
        if (ReferenceEquals(player, _player)) return;
        _player = player;
        _controller = player == null ? null : player.GetComponent<PlayerArmyController>();
    }

    // ------------------------------------------------------------------ steering

    private void Play(InputFrame state, float dt)
    {
        JoystickMovement? joystick = FindJoystick();
        if (joystick == null)
        {
            LetGo(state, dt);
            return;
        }

        ArmyGridController me = _player!;
        bool bounded = TryBounds(out Vector2 low, out Vector2 high);
        _policy.Update(me, _armies, bounded, low, high, dt);

        if (_policy.stand)
        {
            // A match waits for its first press: a tap starts it even when there is nothing to walk to.
            GameTimer? timer = GameTimer.Instance;
            bool waiting = timer != null && timer.isActiveAndEnabled && !timer.canPlay;
            if (waiting && !_held && _releasedTime >= MIN_RELEASE_SECONDS) Press(state, joystick);
            else LetGo(state, dt);
            return;
        }
        if (!_held)
        {
            _releasedTime += dt;
            if (_releasedTime >= MIN_RELEASE_SECONDS) Press(state, joystick);
            return;
        }

        _heldTime += dt;
        ArmyStateMachine machine = me.StateMachine;
        bool moving = machine == null || ReferenceEquals(machine.currentState, machine.moveState);
        if (_heldTime > STUCK_PRESS_SECONDS && (!joystick.IsMoving || !moving))
        {
            // The press went to something in front of the joystick, or came before the match
            // could take it: lift the finger and press again.
            Release(state);
            return;
        }
        Drag(state, _policy.direction);
    }

    private JoystickMovement? FindJoystick()
    {
        if (_joystick != null) return _joystick;
        JoystickMovement? joystick = JoystickMovement.Instance;
        if (joystick == null || joystick.GetComponent<RectTransform>() == null)
        {
            if (!_reportedNoJoystick)
            {
                _reportedNoJoystick = true;
                string what = joystick == null ? "has no on-screen joystick" : $"has a joystick \"{joystick.name}\" without a RectTransform";
                Debug.LogError($"Autoplay: scene \"{_scene?.name}\" {what}; the bot cannot steer the player's army.");
            }
            return null;
        }
        _joystick = joystick;
        return joystick;
    }

    private bool TryBounds(out Vector2 low, out Vector2 high)
    {
        low = high = Vector2.Zero;
        PlayerArmyController? c = _controller;
        if (c == null || c.minMaxValueTransforms.Length < 2) return false;
        Transform a = c.minMaxValueTransforms[0], b = c.minMaxValueTransforms[1];
        if (a == null || b == null) return false;
        Vector3 pa = a.position, pb = b.position;
        low = new Vector2(MathF.Min(pa.X, pb.X), MathF.Min(pa.Z, pb.Z));
        high = new Vector2(MathF.Max(pa.X, pb.X), MathF.Max(pa.Z, pb.Z));
        return true;
    }

    private void Press(InputFrame state, JoystickMovement joystick)
    {
        Rect area = joystick.GetComponent<RectTransform>()!.GetScreenRect();
        _pressPoint = ClampToScreen(area.center);
        state.mousePosition = _pressPoint;
        state.mouseButtons[0] = true;
        _held = true;
        _heldTime = 0f;
    }

    /// <summary>
    /// Puts the pointer where the joystick reads <paramref name="world"/>: the reading turns the
    /// screen angle back by the camera's yaw, so the bot adds the yaw to the world angle.
    /// </summary>
    private void Drag(InputFrame state, Vector2 world)
    {
        Camera? cam = TarvUtility.Camera;
        float yaw = cam == null ? 0f : cam.transform.eulerAngles.Y;
        float a = MathF.Atan2(world.Y, world.X) + yaw * DEG_TO_RAD;
        state.mousePosition = ClampToScreen(_pressPoint + new Vector2(MathF.Cos(a), MathF.Sin(a)) * DRAG_PIXELS);
    }

    private void LetGo(InputFrame state, float dt)
    {
        if (_held) Release(state);
        else _releasedTime += dt;
    }

    private void Release(InputFrame state)
    {
        state.mouseButtons[0] = false;
        _held = false;
        _releasedTime = 0f;
    }

    internal static Vector2 ClampToScreen(Vector2 p) => new(Math.Clamp(p.X, 0f, Screen.width - 1), Math.Clamp(p.Y, 0f, Screen.height - 1));

    // ------------------------------------------------------------------ the results screen

    private void Results(InputFrame state, float dt)
    {
        if (!_resultTaken)
        {
            _resultTaken = true;
            AutoplayMatchResult result = AutoplayMatchResult.Take(_player);
            _clicker.Want(result.playerWon);
            lastResult = result;
            matchesEnded++;
            Debug.Log(result.ToString());
            matchEnded?.Invoke(result);
        }
        if (_held)
        {
            // Finish the steering press before clicking.
            Release(state);
            return;
        }
        _clicker.Step(state, dt, _scene?.name);
    }
}
