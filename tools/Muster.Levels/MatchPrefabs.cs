using System.Globalization;
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using TarvGames.InputSystem;
using static Muster.Levels.Kit;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>
/// The objects every level has once: the palette, the spawner, the effect player and the match
/// interface (timer, leaderboard rows, results screen, joystick).
/// </summary>
internal static class MatchPrefabs
{
    /// <summary>Rows of the leaderboard and bars of the results screen; a level may not have more armies.</summary>
    public const int MAX_ARMIES = LevelParts.MAX_ARMIES;

    /// <summary>Where the interface sits among the screen canvases: under the flow canvas, whose buttons stay on top.</summary>
    private const int SORTING_ORDER = 5;

    public static GameObject Palette()
    {
        var go = new GameObject("Palette");
        ColorManager palette = go.AddComponent<ColorManager>();
        palette.colors = (Color[])ContentFiles.teamColors.Clone();
        var materials = new Material[ContentFiles.teamColors.Length];
        for (int i = 0; i < materials.Length; i++) materials[i] = Materials.Load(ContentFiles.TeamMaterial(i));
        palette.materials = materials;
        return go;
    }

    public static GameObject Spawner()
    {
        var go = new GameObject("Spawner");
        Set(go.AddComponent<SpawnManager>(), "_soldierPrefab", Prefabs.Load("Soldier"));
        return go;
    }

    /// <summary>The effect player and its six emitters, parked out of sight until they play.</summary>
    public static GameObject Effects()
    {
        var go = new GameObject("Effects");
        ParticleController player = go.AddComponent<ParticleController>();
        ParticleController.Particles list = player.ParticleList;
        list.bulletHitParticle = Emitter(go, "Bullet Hit", 8, 2.5f, 0.14f, 0.35f, 0.2f, new Color(1f, 0.9f, 0.6f), false);
        list.buildingBuildParticle = Emitter(go, "Building Build", 24, 3.5f, 0.3f, 0.7f, 1.2f, new Color(0.9f, 0.85f, 0.7f), false);
        list.buildingDestroyParticle = Emitter(go, "Building Destroy", 30, 4.5f, 0.35f, 0.8f, 1.2f, new Color(0.35f, 0.33f, 0.32f), false);
        list.soldierDeathParticle = Emitter(go, "Soldier Death", 14, 3f, 0.22f, 0.5f, 0.3f, ContentFiles.teamColors[0], false);
        list.soldierBloodParticle = Emitter(go, "Soldier Blood", 10, 4f, 0.12f, 0.45f, 0.2f, ContentFiles.teamColors[0], true);
        list.addOneParticle = Emitter(go, "Add One", 6, 1.5f, 0.18f, 0.4f, 0.3f, new Color(1f, 1f, 1f), false);
        return go;
    }

    private static ParticleSystem Emitter(GameObject parent, string name, int burst, float speed, float size, float life, float radius, Color color, bool trails)
    {
        GameObject go = Child(parent, name, new Vector3(0f, -50f, 0f));
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ParticleSystem.MainModule main = ps.main;
        main.duration = life;
        main.loop = false;
        main.playOnAwake = false;
        main.startLifetime = new FloatRange(life * 0.6f, life);
        main.startSpeed = new FloatRange(speed * 0.5f, speed);
        main.startSize = new FloatRange(size * 0.7f, size);
        main.startColor = color;
        main.gravityModifier = 0.6f;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.maxParticles = burst * 4;
        ParticleSystem.EmissionModule emission = ps.emission;
        emission.rateOverTime = 0f;
        emission.bursts = new[] { new ParticleSystem.Burst(0f, burst) };
        ParticleSystem.ShapeModule shape = ps.shape;
        shape.shapeType = ParticleSystemShapeType.Sphere;
        shape.radius = radius;
        ParticleSystem.TrailModule trail = ps.trails;
        trail.enabled = trails;
        trail.lifetime = 0.25f;
        trail.colorOverTrail = color;
        trail.colorOverLifetime = color;
        return ps;
    }

    /// <summary>
    /// The match's screen canvas, bottom to top: the joystick's touch area, the timer, the
    /// leaderboard rows and the results screen with its Next and Retry buttons. The start gesture,
    /// the results screen and its buttons' handlers sit on the canvas itself, which is always active.
    /// </summary>
    public static GameObject Interface()
    {
        GameObject canvas = Ui.Canvas("Match Interface", SORTING_ORDER);
        Joystick(canvas);

        Image timerBack = Ui.Image(canvas, "Timer", Ui.panel);
        Ui.Place(timerBack.gameObject, new Vector2(0.5f, 1f), new Vector2(0f, -128f), new Vector2(150f, 50f));
        Ui.Landscape(timerBack, new Vector2(0.5f, 1f), new Vector2(80f, -45f), new Vector2(150f, 50f));
        Text timerText = Ui.Text(timerBack.gameObject, "Time Left", "02:00", 30, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Stretch(timerText.rectTransform);
        GameTimer timer = timerBack.gameObject.AddComponent<GameTimer>();
        timer.timerText = timerText;

        Leaderboard(canvas);

        canvas.AddComponent<PressToStart>();
        Results(canvas);
        return canvas;
    }

    private static void Joystick(GameObject canvas)
    {
        // An invisible area over the whole screen takes the press; ring and knob rest low in the middle.
        Image area = Ui.Image(canvas, "Joystick", new Color(0f, 0f, 0f, 0f), "Square");
        Ui.Stretch(area.rectTransform);
        JoystickMovement stick = area.gameObject.AddComponent<JoystickMovement>();
        stick.description = "Hold anywhere and drag: the army walks the way the knob points.";
        Image ring = Ui.Image(area.gameObject, "Ring", new Color(1f, 1f, 1f, 0.35f), "Ring");
        Ui.Place(ring.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(170f, 170f));
        // A landscape screen is short: at rest the stick waits in the bottom left corner, clear of the army in the middle.
        Ui.Landscape(ring, new Vector2(0f, 0f), new Vector2(130f, 160f), new Vector2(170f, 170f));
        ring.raycastTarget = false;
        Image knob = Ui.Image(area.gameObject, "Knob", new Color(1f, 1f, 1f, 0.8f), "Knob");
        Ui.Place(knob.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(76f, 76f));
        Ui.Landscape(knob, new Vector2(0f, 0f), new Vector2(130f, 160f), new Vector2(76f, 76f));
        knob.raycastTarget = false;
        stick.outerJoystick = ring.gameObject;
        stick.innerJoystick = knob.gameObject;
    }

    private static LeaderboardManager Leaderboard(GameObject canvas)
    {
        Image panel = Ui.Image(canvas, "Leaderboard", Ui.panel);
        Ui.Place(panel.gameObject, new Vector2(1f, 1f), new Vector2(-92f, -60f - 14f * MAX_ARMIES), new Vector2(168f, 28f * MAX_ARMIES + 12f));
        panel.raycastTarget = false;
        LeaderboardManager board = panel.gameObject.AddComponent<LeaderboardManager>();
        for (int i = 0; i < MAX_ARMIES; i++)
        {
            GameObject row = Ui.Node(panel.gameObject, "Row_" + i.ToString(CultureInfo.InvariantCulture));
            Ui.Place(row, new Vector2(0.5f, 1f), new Vector2(0f, -20f - 28f * i), new Vector2(156f, 26f));
            // The crown of the leader or the skull of a beaten army, left of the name.
            Image mark = Ui.Image(row, "Mark", Ui.white, Sprites.CROWN);
            Ui.Place(mark.gameObject, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(20f, 20f));
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            Text name = Ui.Text(row, "Name", "", 20, Ui.white, TextAnchor.MiddleLeft, true);
            Ui.Place(name.gameObject, new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(80f, 26f));
            Text score = Ui.Text(row, "Score", "", 20, Ui.white, TextAnchor.MiddleRight, true);
            Ui.Place(score.gameObject, new Vector2(1f, 0.5f), new Vector2(-26f, 0f), new Vector2(48f, 26f));
            RankObject rank = row.AddComponent<RankObject>();
            rank.nameText = name;
            rank.scoreText = score;
            rank.markIcon = mark;
            board.ranks.Add(rank);
        }
        return board;
    }

    /// <summary>The results screen: hidden until the match ends, then the win or lose layout, one bar per army, Next and Retry.</summary>
    private static void Results(GameObject canvas)
    {
        LevelEndUI end = canvas.AddComponent<LevelEndUI>();
        LevelEndPanel buttons = canvas.AddComponent<LevelEndPanel>();
        end.playerName = ContentFiles.teamNames[1];
        end.deadBar = Sprites.SQUARE;
        end.colors = (Color[])ContentFiles.teamColors.Clone();

        GameObject screen = Ui.Group(canvas, "Results", false);
        // The dimmed backdrop takes every press, so nothing under the screen reacts while it shows.
        Image shade = Ui.Image(screen, "Shade", new Color(0f, 0f, 0f, 0.55f), "Square");
        Ui.Stretch(shade.rectTransform);
        Image card = Ui.Image(screen, "Card", new Color(0.12f, 0.14f, 0.19f, 0.96f));
        Ui.Place(card.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(440f, 620f));
        // Landscape: a wide card between the top row and the Settings button below it, the outcome and
        // the buttons on its left, the ranking on its right.
        Ui.Landscape(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 380f));
        end.leaderboardUI = screen;

        GameObject win = Ui.Group(card.gameObject, "Win Layout", false);
        Banner(win, "Player Winner", "Victory!", Ui.win, out GameObject playerBanner);
        Banner(win, "Rival Winner", "A rival army won", Ui.lose, out GameObject rivalBanner);
        end.playerWinnerBar = playerBanner;
        end.normalWinnerBar = rivalBanner;
        end.counterText = Clock(win);
        Text nextLevel = Ui.Text(win, "Next Level", "", 22, Ui.white, TextAnchor.MiddleCenter);
        Ui.Place(nextLevel.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 122f), new Vector2(400f, 32f));
        Ui.Landscape(nextLevel, new Vector2(0.5f, 0f), new Vector2(-200f, 130f), new Vector2(360f, 32f));
        end.nextLevelText = nextLevel;
        end.winUI = win;

        GameObject lose = Ui.Group(card.gameObject, "Lose Layout", false);
        Banner(lose, "Defeat", "Your army fell", Ui.lose, out GameObject defeat);
        defeat.SetActive(true);
        end.loseCounterText = Clock(lose);
        end.loseUI = lose;

        GameObject ranking = Ui.Node(card.gameObject, "Ranking");
        Ui.Place(ranking, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(380f, 50f * MAX_ARMIES));
        Ui.Landscape(ranking, new Vector2(0.5f, 0.5f), new Vector2(195f, 0f), new Vector2(380f, 50f * MAX_ARMIES));
        for (int i = 0; i < MAX_ARMIES; i++)
        {
            Image bar = Ui.Image(ranking, "Bar_" + i.ToString(CultureInfo.InvariantCulture), new Color(1f, 1f, 1f, 0.12f));
            Ui.Place(bar.gameObject, new Vector2(0.5f, 1f), new Vector2(0f, -22f - 50f * i), new Vector2(380f, 44f));
            Image mark = Ui.Image(bar.gameObject, "Mark", Ui.white, Sprites.CROWN);
            Ui.Place(mark.gameObject, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(30f, 30f));
            mark.raycastTarget = false;
            mark.gameObject.SetActive(false);
            Text label = Ui.Text(bar.gameObject, "Label", "", 24, Ui.white, TextAnchor.MiddleCenter, true);
            Ui.Stretch(label.rectTransform);
            end.imageBars.Add(bar);
            end.textBars.Add(label);
            end.markIcons.Add(mark);
        }

        Button next = Ui.Button(card.gameObject, "Next", "Next", Ui.win, new Vector2(0.5f, 0f), new Vector2(-100f, 60f), new Vector2(170f, 70f));
        Ui.Landscape(next, new Vector2(0.5f, 0f), new Vector2(-290f, 60f), new Vector2(170f, 70f));
        Button retry = Ui.Button(card.gameObject, "Retry", "Retry", Ui.panel, new Vector2(0.5f, 0f), new Vector2(100f, 60f), new Vector2(170f, 70f));
        Ui.Landscape(retry, new Vector2(0.5f, 0f), new Vector2(-110f, 60f), new Vector2(170f, 70f));
        GameObject nextNote = Note(screen, "Next Panel", "Loading the next level...");
        GameObject retryNote = Note(screen, "Retry Panel", "Trying again...");
        // Below the portrait card there is room for the note; on the wide card it takes the place of the buttons just pressed.
        Ui.Landscape(nextNote, new Vector2(0.5f, 0.5f), new Vector2(-200f, -130f), new Vector2(360f, 70f));
        Ui.Landscape(retryNote, new Vector2(0.5f, 0.5f), new Vector2(-200f, -130f), new Vector2(360f, 70f));
        Set(buttons, "_winPanel", nextNote);
        Set(buttons, "_losePanel", retryNote);
        Set(buttons, "_nextButton", next);
        Set(buttons, "_retryButton", retry);
    }

    private static void Banner(GameObject layout, string name, string title, Color color, out GameObject banner)
    {
        Image img = Ui.Image(layout, name, color);
        Ui.Place(img.gameObject, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(400f, 70f));
        Ui.Landscape(img, new Vector2(0.5f, 1f), new Vector2(-200f, -60f), new Vector2(360f, 70f));
        Text t = Ui.Text(img.gameObject, "Title", title, 34, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Stretch(t.rectTransform);
        img.gameObject.SetActive(false);
        banner = img.gameObject;
    }

    private static Text Clock(GameObject layout)
    {
        Text t = Ui.Text(layout, "Time Left", "00:00", 26, Ui.accent, TextAnchor.MiddleLeft, true);
        Ui.Place(t.gameObject, new Vector2(0.5f, 1f), new Vector2(82f, -108f), new Vector2(150f, 36f));
        Ui.Landscape(t, new Vector2(0.5f, 1f), new Vector2(-118f, -128f), new Vector2(150f, 36f));
        Text caption = Ui.Text(layout, "Time Left Caption", "Time left", 26, Ui.white, TextAnchor.MiddleRight, true);
        Ui.Place(caption.gameObject, new Vector2(0.5f, 1f), new Vector2(-82f, -108f), new Vector2(150f, 36f));
        Ui.Landscape(caption, new Vector2(0.5f, 1f), new Vector2(-282f, -128f), new Vector2(150f, 36f));
        return t;
    }

    private static GameObject Note(GameObject screen, string name, string text)
    {
        Image img = Ui.Image(screen, name, Ui.panel);
        Ui.Place(img.gameObject, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(360f, 56f));
        Text t = Ui.Text(img.gameObject, "Text", text, 24, Ui.white);
        Ui.Stretch(t.rectTransform);
        img.gameObject.SetActive(false);
        return img.gameObject;
    }
}
