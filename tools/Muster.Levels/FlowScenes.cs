/*
 * Builds the root objects of the logo, loading and level scenes in code, as lists that SceneWriter
 * later turns into text. The three entry points go through Common, which varies the result only by
 * SceneTypes value. Common calls GameCanvas, and that fills one group per screen through
 * LogoScreen, LoadingScreen and InGame. Child order and names act as an interface here: the UI
 * manager and LevelBuilder reach objects by position or path, so inserting, reordering or renaming
 * a node can break a lookup elsewhere. Screens not wanted at the start are built inactive instead
 * of being left out.
 */
using System.Collections.Generic;
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>
/// The objects every scene of the flow carries: the camera, the scene system, the UI manager with
/// its canvas (logo, loading and in-game screens at the child paths the UI manager looks up), and
/// the SDK manager.
/// </summary>
internal static class FlowScenes
{
    public const string STUDIO = "TARV GAMES";

    /// <summary>
    /// Shared by the camera's clear colour and the logo and loading backdrops, so changing it keeps
    /// the three in step.
    /// </summary>
    public static readonly Color background = new(0.13f, 0.15f, 0.19f, 1f);

    public static List<GameObject> Logo() => Common(SceneTypes.Logo);

    public static List<GameObject> Loading() => Common(SceneTypes.Loading);

    /// <summary>The flow part of a level scene; the level adds its arena and match interface.</summary>
    public static List<GameObject> LevelFlow() => Common(SceneTypes.Game);

    /// <summary>
    /// Makes new objects on each call, so it needs a world being built, which Generator.Build sets
    /// up around it. The camera must stay the first root, because LevelBuilder takes roots[0] as
    /// the camera to follow with. Only the Game type also gets a GameManager and the menu canvas.
    /// </summary>
    private static List<GameObject> Common(SceneTypes type)
    {
        var roots = new List<GameObject>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 18, -14);
        // The pitch matches the position: 18 / tan(52°) is about 14.1, so from 18 up and 14 back
        // the view centres close to the origin. Change height, distance and angle together.
        cam.transform.rotation = Mathq.Euler(52, 0, 0);
        Camera c = cam.AddComponent<Camera>();
        c.backgroundColor = background;
        c.fieldOfView = 50f;
        roots.Add(cam);

        var flow = new GameObject("Scene System");
        flow.AddComponent<SceneSystem>().sceneType = type;
        flow.AddComponent<SDKManager>();
        if (type == SceneTypes.Game) flow.AddComponent<GameManager>();
        roots.Add(flow);

        // Made before the UI manager so the reference can be set on it, yet added as a root of its
        // own rather than as its child. LevelBuilder later finds it among the roots by the name
        // "Game Canvas".
        GameObject canvas = GameCanvas();
        var ui = new GameObject("UI Manager");
        ui.AddComponent<UIManager>().gameCanvas = canvas;
        roots.Add(ui);
        roots.Add(canvas);
        if (type == SceneTypes.Game) roots.Add(MenuScreens.Canvas());
        return roots;
    }

    /// <summary>The canvas below the UI manager: children 0 logo, 1 loading, 2 in game, each at its fixed path.</summary>
    public static GameObject GameCanvas()
    {
        GameObject canvas = Ui.Canvas("Game Canvas", 10);
        // The order of these three calls fixes the child indexes 0, 1 and 2. A new screen belongs
        // after them, or the existing ones move to other indexes.
        LogoScreen(Ui.Group(canvas, "Logo Canvas"));
        LoadingScreen(Ui.Group(canvas, "Loading Canvas"));
        InGame(Ui.Group(canvas, "In Game Canvas"));
        return canvas;
    }

    private static void LogoScreen(GameObject logo)
    {
        Ui.Stretch(Ui.Image(logo, "Backdrop", background, "Square").rectTransform);
        Text title = Ui.Text(logo, "Studio", STUDIO, 52, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Place(title.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(500, 80));
        Text sub = Ui.Text(logo, "Presents", "presents  MUSTER", 26, Ui.accent);
        Ui.Place(sub.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(500, 50));
    }

    private static void LoadingScreen(GameObject loading)
    {
        Ui.Stretch(Ui.Image(loading, "Backdrop", background, "Square").rectTransform);
        Text title = Ui.Text(loading, "Title", "MUSTER", 64, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Place(title.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(500, 90));
        Image track = Ui.Image(loading, "Progress Track", new Color(1, 1, 1, 0.15f));
        Ui.Place(track.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(380, 28));
        // The fill is a child of the track and stretched over it, so resizing the track resizes
        // the bar with it.
        Image fill = Ui.Image(track.gameObject, "Progress Fill", Ui.accent);
        Ui.Stretch(fill.rectTransform);
        // fillAmount only has an effect on a Filled image. Starting at 0 leaves the bar empty
        // until the LoadingProgressBar, which is handed this same image, moves it.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.gameObject.AddComponent<LoadingProgressBar>().fill = fill;
        Text label = Ui.Text(loading, "Label", "Loading...", 24, new Color(1, 1, 1, 0.7f));
        Ui.Place(label.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(400, 40));
    }

    private static void InGame(GameObject inGame)
    {
        // 2/0: always reachable, above the play area.
        GameObject free = Ui.Group(inGame, "Non Restricted");
        // All six overlays start inactive and take no presses, so showing one tints the screen
        // without blocking the buttons.
        GameObject backgrounds = Ui.Group(free, "Backgrounds");
        Hidden(Overlay(backgrounds, "Win Background", Ui.win));
        Hidden(Overlay(backgrounds, "Lose Background", Ui.lose));
        Hidden(Overlay(backgrounds, "Level End Background", Ui.panel));
        Hidden(Overlay(backgrounds, "Store Background", Ui.panel));
        Hidden(Overlay(backgrounds, "Unlocked Item Background", Ui.panel));
        Hidden(Overlay(backgrounds, "Banner Background", Ui.panel));
        GameObject buttons = Ui.Group(free, "Buttons");
        buttons.GetComponent<RectTransform>()!.sizeDelta = Vector2.Zero;
        // Open and Close have the same anchor, offset and size, so they cover each other exactly;
        // both start hidden, and only one should be shown at a time.
        Hidden(Ui.Button(buttons, "Store Open", "Store", Ui.panel, new Vector2(1, 1), new Vector2(-70, -60), new Vector2(110, 56), 22).gameObject);
        Hidden(Ui.Button(buttons, "Store Close", "Close", Ui.panel, new Vector2(1, 1), new Vector2(-70, -60), new Vector2(110, 56), 22).gameObject);
        // The one button of this group that is visible from the start.
        Ui.Button(buttons, "Restart", "Restart", Ui.panel, new Vector2(0, 1), new Vector2(75, -45), new Vector2(120, 52), 22).gameObject.AddComponent<KeepMarkersOut>();
        Hidden(Ui.Button(buttons, "Skip Level", "Skip", Ui.panel, new Vector2(1, 1), new Vector2(-70, -120), new Vector2(110, 56), 22).gameObject);
        // The tab is hidden as a whole further down. Its panel and button stay active themselves,
        // so activating the tab alone brings both back.
        GameObject settings = Ui.Node(buttons, "Settings Tab");
        Ui.Place(settings, new Vector2(1, 1), new Vector2(-70, -180), new Vector2(110, 56));
        Ui.Node(settings, "Settings Panel");
        Ui.Button(settings, "Settings", "Settings", Ui.panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 56), 20);
        Hidden(settings);
        GameObject coins = Ui.Node(free, "Coins");
        Ui.Place(coins, new Vector2(1, 1), new Vector2(-80, -45), new Vector2(140, 50));
        Ui.Image(coins, "Coin Icon", Ui.accent, "Circle");
        Ui.Text(coins, "Coin Count", "0", 26, Ui.white);
        Hidden(coins);

        // 2/1: the screens of the match's course.
        GameObject screens = Ui.Group(inGame, "Restricted");
        GameObject pre = Ui.Group(screens, "Pre Game");
        // Alpha 0 and an empty label make this button invisible while it still exists as the
        // group's first child.
        Button full = Ui.Button(pre, "Start Full Screen", "", new Color(0, 0, 0, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 960));
        // The first press must reach the joystick under it: the start screen only shows, it never takes the press.
        PassThrough(full.gameObject);
        Text hint = Ui.Text(pre, "Start Small", "Hold and drag to move your army", 28, Ui.white, TextAnchor.MiddleCenter, true);
        // Above the resting joystick; on a landscape screen, low beside it, under the army in the middle.
        Ui.Place(hint.gameObject, new Vector2(0.5f, 0), new Vector2(0, 310), new Vector2(520, 60));
        Ui.Landscape(hint, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(520, 50));
        // The text carries a Button component, but PassThrough runs after it and turns off its
        // graphics as press targets, so pointer presses go past the hint as well.
        hint.gameObject.AddComponent<Button>();
        PassThrough(hint.gameObject);
        GameObject tutorial = Ui.Node(pre, "Pre Game Tutorial");
        Hidden(tutorial);

        GameObject inPlay = Ui.Group(screens, "In Game");
        // Progress and Health Bar are bare nodes: they hold their places as children 0 and 1 and
        // draw nothing.
        Ui.Node(inPlay, "Progress");
        Ui.Node(inPlay, "Health Bar");

        GameObject end = Ui.Group(screens, "End Game");
        Hidden(Panel(end, "Win", "Level complete!", Ui.win, "Next Level", "Next"));
        Hidden(Panel(end, "Lose", "Level failed", Ui.lose, "Lose Level", "Retry"));
        // Unlocked stays active and only the item inside it is hidden, so showing the item takes a
        // single SetActive on the child.
        GameObject unlocked = Ui.Node(end, "Unlocked");
        Hidden(Ui.Node(unlocked, "Unlocked Item"));

        Hidden(Ui.Group(screens, "Store"));
        Hidden(Ui.Group(screens, "Tutorial"));
        GameObject top = Ui.Group(screens, "Top Bar");
        GameObject levelBox = Ui.Node(top, "Level");
        Ui.Place(levelBox, new Vector2(0.5f, 1), new Vector2(0, -45), new Vector2(160, 52));
        // Landscape: the label and the timer share the top row.
        Ui.Landscape(levelBox, new Vector2(0.5f, 1), new Vector2(-85, -45), new Vector2(160, 52));
        Ui.Stretch(Ui.Image(levelBox, "Level Badge", Ui.panel).rectTransform);
        Text level = Ui.Text(levelBox, "Level Number", "Level 1", 28, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Stretch(level.rectTransform);
        levelBox.AddComponent<KeepMarkersOut>();
        LevelCounterUI counter = levelBox.AddComponent<LevelCounterUI>();
        counter.prefix = "Level ";
        // The label field is private, so it is set by reflection under its exact name. If the
        // field is renamed, GetField returns null and this line throws a NullReferenceException
        // during generation; the compiler will not notice.
        typeof(LevelCounterUI).GetField("_currentLevelText", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(counter, level);
    }

    /// <summary>
    /// A full-screen tint that lets presses through. It is returned active, and the callers wrap it
    /// in Hidden.
    /// </summary>
    private static GameObject Overlay(GameObject parent, string name, Color color)
    {
        Image img = Ui.Image(parent, name, color, "Square");
        Ui.Stretch(img.rectTransform);
        img.raycastTarget = false;
        return img.gameObject;
    }

    /// <summary>A panel whose first child is its button, where the UI manager looks for it.</summary>
    private static GameObject Panel(GameObject parent, string name, string title, Color color, string buttonName, string buttonLabel)
    {
        // Alpha is forced to 1 because the same colours also tint the overlays: the panel stays
        // opaque whatever alpha they carry.
        Image panel = Ui.Image(parent, name, new Color(color.r, color.g, color.b, 1f));
        Ui.Place(panel.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 300));
        GameObject holder = panel.gameObject;
        // The button has to be created before the title to become child 0. Swapping the two calls
        // would put the text where the button is expected.
        Ui.Button(holder, buttonName, buttonLabel, Ui.accent, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(240, 80));
        Text t = Ui.Text(holder, "Title", title, 40, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Place(t.gameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(400, 60));
        return holder;
    }

    /// <summary>
    /// Deactivates instead of omitting, so the object is still written and its siblings keep their
    /// indexes. It returns its argument so that it can wrap the call that creates the object.
    /// </summary>
    private static GameObject Hidden(GameObject go)
    {
        go.SetActive(false);
        return go;
    }

    private static void PassThrough(GameObject go)
    {
        // Passing true includes inactive children, and the search covers nested graphics such as a
        // button's label, any of which could catch the press on its own. Call it last: graphics
        // added afterwards are not affected.
        foreach (Graphic g in go.GetComponentsInChildren<Graphic>(true)) g.raycastTarget = false;
    }
}
