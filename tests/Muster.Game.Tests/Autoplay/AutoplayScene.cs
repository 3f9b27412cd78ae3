using Muster.Game.Tests.Army;
using TarvGames.InputSystem;

namespace Muster.Game.Tests.Autoplay;

/// <summary>
/// A small match built in code for the autoplay bot: a main camera at a chosen heading, a
/// full-screen joystick on a screen canvas, the player's army with its controller and bound
/// markers, and whatever neutral soldiers, sites and rivals a test adds. The bot is the input.
/// </summary>
public abstract class AutoplayTest : ArmyTest
{
    // Bound markers of the player's army: a square of side 40 around the origin.
    protected const float BOUND = 20f;

    /// <summary>Grid offsets of a nine-point army: a 3 x 3 square of spacing 1.</summary>
    public static readonly Vector3[] nine = Enumerable.Range(0, 9).Select(i => new Vector3(i % 3 - 1f, 0f, i / 3 - 1f)).ToArray();

    protected readonly AutoplayInputSource bot = AutoplayInputSource.Create();
    protected JoystickMovement joystick = null!;
    protected Camera cam = null!;

    /// <summary>
    /// Plugs the bot in and runs the match. Until then the scripted input of the army fixture is
    /// plugged, so the frames that set the level up see no press.
    /// </summary>
    protected void BotPlays()
    {
        world.GetService<InputService>().source = bot;
        Play();
    }

    /// <summary>The main camera above the origin, looking down and turned by <paramref name="yaw"/> degrees.</summary>
    protected Camera MakeCamera(float yaw)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        go.transform.position = new Vector3(0f, 20f, 0f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, 60f * MathF.PI / 180f, 0f);
        cam = go.AddComponent<Camera>();
        return cam;
    }

    /// <summary>A joystick whose area covers the screen, resting at the bottom middle, with a reach of 100 pixels.</summary>
    protected JoystickMovement MakeJoystick()
    {
        var canvas = new GameObject("Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        GameObject area = Element("Joystick", canvas.transform, new Vector2(Screen.width, Screen.height));
        area.AddComponent<Image>();
        joystick = area.AddComponent<JoystickMovement>();
        GameObject scaled = Element("Base", area.transform, new Vector2(200f, 200f));
        Transform ring = Element("Ring", scaled.transform, new Vector2(200f, 200f)).transform;
        Transform knob = Element("Knob", scaled.transform, new Vector2(80f, 80f)).transform;
        joystick.outerJoystick = ring.gameObject;
        joystick.innerJoystick = knob.gameObject;
        canvas.SetActive(true);
        ring.position = knob.position = new Vector3(Screen.width * 0.5f, 150f, 0f);
        return joystick;
    }

    protected static GameObject Element(string name, Transform parent, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().sizeDelta = size;
        return go;
    }

    /// <summary>The player's army at <paramref name="position"/> with <paramref name="soldiers"/> soldiers, steered by the joystick.</summary>
    protected ArmyGridController MakePlayer(Vector3 position, int soldiers)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions
        {
            name = "Blue",
            position = position,
            isPlayer = true,
            grid = nine,
            controller = root =>
            {
                PlayerArmyController c = root.AddComponent<PlayerArmyController>();
                c.minMaxValueTransforms = new[] { Point("Low", new Vector3(-BOUND, 0f, -BOUND)), Point("High", new Vector3(BOUND, 0f, BOUND)) };
                SetField(c, "_gridMoveCurve", AnimationCurve.Constant(0f, 1f, 2f));
                SetField(c, "_gridMoveSpeed", 4f);
            },
        });
        for (int i = 0; i < soldiers; i++) Recruit(army, position + nine[i]);
        return army;
    }

    /// <summary>A rival army standing at <paramref name="position"/> with <paramref name="soldiers"/> soldiers.</summary>
    protected ArmyGridController MakeRival(string name, Vector3 position, int soldiers)
    {
        ArmyGridController army = MakeArmy(new ArmyOptions { name = name, position = position, type = ArmyGridController.ArmyType.Enemy, colorIndex = 0, grid = nine });
        for (int i = 0; i < soldiers; i++) Recruit(army, position + nine[i % nine.Length]);
        return army;
    }

    /// <summary>Neutral soldiers in a tight ring of radius 1 around <paramref name="centre"/>.</summary>
    protected SoldierBase[] Cluster(Vector3 centre, int count)
    {
        var points = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count;
            points[i] = centre + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        return Neutrals(points);
    }

    /// <summary>The results screen's parts a test looks at.</summary>
    protected sealed record Results(GameTimer timer, LeaderboardManager board, LevelEndUI screen, Button next, Button retry);

    /// <summary>
    /// A running match of <paramref name="minutes"/>: the countdown, the leaderboard (which finds
    /// the armies made before the next frame), and the results screen on a canvas drawn over the
    /// joystick, with its Next button on the left and Retry on the right of the screen.
    /// </summary>
    protected Results MakeMatch(float minutes)
    {
        var canvas = new GameObject("Results Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = 5;

        GameObject match = Element("Match", canvas.transform, Vector2.Zero);
        GameTimer countdown = match.AddComponent<GameTimer>();
        countdown.maxTimeAsMinutes = minutes;
        countdown.timerText = Element("Timer", match.transform, Vector2.Zero).AddComponent<Text>();
        LeaderboardManager board = match.AddComponent<LeaderboardManager>();
        LevelEndUI screen = match.AddComponent<LevelEndUI>();
        screen.playerName = "Blue";
        screen.colors = (Color[])teamColors.Clone();
        GameObject root = Element("Leaderboard", match.transform, new Vector2(Screen.width, Screen.height));
        root.SetActive(false);
        screen.leaderboardUI = root;
        screen.winUI = Element("Win", root.transform, Vector2.Zero);
        screen.loseUI = Element("Lose", root.transform, Vector2.Zero);
        screen.playerWinnerBar = Element("PlayerWinner", root.transform, Vector2.Zero);
        screen.normalWinnerBar = Element("OtherWinner", root.transform, Vector2.Zero);
        screen.counterText = Element("Counter", root.transform, Vector2.Zero).AddComponent<Text>();
        screen.loseCounterText = Element("LoseCounter", root.transform, Vector2.Zero).AddComponent<Text>();
        for (int i = 0; i < 3; i++)
        {
            GameObject row = Element("Row" + i, match.transform, Vector2.Zero);
            RankObject rank = row.AddComponent<RankObject>();
            rank.nameText = Element("Name", row.transform, Vector2.Zero).AddComponent<Text>();
            rank.scoreText = Element("Score", row.transform, Vector2.Zero).AddComponent<Text>();
            board.ranks.Add(rank);
            screen.imageBars.Add(Element("BarImage" + i, root.transform, Vector2.Zero).AddComponent<Image>());
            screen.textBars.Add(Element("BarText" + i, root.transform, Vector2.Zero).AddComponent<Text>());
        }

        LevelEndPanel panel = root.AddComponent<LevelEndPanel>();
        Button next = MakeButton("Next", root.transform, new Vector2(-150f, -200f));
        Button retry = MakeButton("Retry", root.transform, new Vector2(150f, -200f));
        SetField(panel, "_winPanel", Element("WinPanel", root.transform, Vector2.Zero));
        SetField(panel, "_losePanel", Element("LosePanel", root.transform, Vector2.Zero));
        SetField(panel, "_nextButton", next);
        SetField(panel, "_retryButton", retry);
        canvas.SetActive(true);
        return new Results(countdown, board, screen, next, retry);
    }

    private static Button MakeButton(string name, Transform parent, Vector2 offset)
    {
        GameObject go = Element(name, parent, new Vector2(160f, 70f));
        go.GetComponent<RectTransform>()!.anchoredPosition = offset;
        go.AddComponent<Image>();
        return go.AddComponent<Button>();
    }

    protected static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
