/*
 * Builds the menu canvas in one pass and hands the controls that PauseMenu and LevelHints work
 * with to those two components, which sit on the canvas itself. Canvas is the entry point: it
 * makes the loose buttons, then Hint, then three hidden screens through Modal, whose cards Entry,
 * Volume and Toggle fill by row number. No press handlers are attached here; only references are
 * passed on. Positions are offsets from an anchor, and Ui.Landscape gives a second placement for
 * wide screens where the portrait one would not fit.
 */
using System.Numerics;
using Muster.Engine;
using Muster.Game;
using Color = Muster.Engine.Color;

namespace Muster.Levels;

/// <summary>
/// The menus over a level: the Menu button, the pause menu, the quit question, the settings, the
/// Settings button of the results screen, the hint box and the cover shown while the scene ends.
/// Their canvas sits over the level's own interface.
/// </summary>
internal static class MenuScreens
{
    /// <summary>
    /// Has to stay above the match interface's order of 5, or the results backdrop, which takes
    /// every press, would cover these buttons.
    /// </summary>
    public const int SORTING_ORDER = 50;

    private static readonly Color s_shade = new(0f, 0f, 0f, 0.6f);
    private static readonly Color s_card = new(0.12f, 0.14f, 0.19f, 0.97f);

    public static GameObject Canvas()
    {
        GameObject canvas = Ui.Canvas("Menu Canvas", SORTING_ORDER);
        PauseMenu menu = canvas.AddComponent<PauseMenu>();

        menu.menuButton = Ui.Button(canvas, "Menu", "Menu", Ui.panel, new Vector2(0, 1), new Vector2(75, -105), new Vector2(120, 52), 22);
        menu.menuButton.gameObject.AddComponent<KeepMarkersOut>();
        // Stands on this canvas and not on the results screen, so the full-screen shade there
        // cannot swallow its presses. The landscape results card is kept short enough to leave it
        // room.
        menu.resultsSettingsButton = Ui.Button(canvas, "Results Settings", "Settings", Ui.panel, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(220, 60), 24);

        Hint(canvas);

        // Four entries need this height: the last one ends 416 units below the card's top, which
        // leaves 54 of the 470. A fifth would not fit.
        GameObject pause = Modal(canvas, "Pause", "Paused", new Vector2(400, 470), out GameObject pauseCard);
        menu.pausePanel = pause;
        menu.resumeButton = Entry(pauseCard, "Resume", 0, Ui.win);
        menu.restartButton = Entry(pauseCard, "Restart", 1, Ui.panel);
        menu.settingsButton = Entry(pauseCard, "Settings", 2, Ui.panel);
        menu.quitButton = Entry(pauseCard, "Quit to desktop", 3, Ui.lose);

        GameObject confirm = Modal(canvas, "Confirm Quit", "Quit to desktop?", new Vector2(400, 280), out GameObject confirmCard);
        menu.confirmPanel = confirm;
        menu.confirmQuitButton = Ui.Button(confirmCard, "Quit", "Quit", Ui.lose, new Vector2(0.5f, 0), new Vector2(-95, 70), new Vector2(170, 70), 26);
        menu.cancelQuitButton = Ui.Button(confirmCard, "Cancel", "Cancel", Ui.panel, new Vector2(0.5f, 0), new Vector2(95, 70), new Vector2(170, 70), 26);

        GameObject settings = Modal(canvas, "Settings", "Settings", new Vector2(470, 760), out GameObject settingsCard);
        // Landscape: the volumes in a column on the left, the switches on the right.
        Ui.Landscape(settingsCard, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 460));
        menu.settingsPanel = settings;
        // The out arguments write straight into the menu's members, so those must stay fields; C#
        // does not accept a property there.
        menu.masterText = Volume(settingsCard, "Master", 0, out menu.masterDown, out menu.masterUp);
        menu.musicText = Volume(settingsCard, "Music", 1, out menu.musicDown, out menu.musicUp);
        menu.effectsText = Volume(settingsCard, "Effects", 2, out menu.effectsDown, out menu.effectsUp);
        menu.fullscreenButton = Toggle(settingsCard, "Fullscreen", 0);
        menu.frameCapButton = Toggle(settingsCard, "Frame Cap", 1);
        menu.multisamplingButton = Toggle(settingsCard, "Multisampling", 2);
        menu.frameRateButton = Toggle(settingsCard, "Frame Rate", 3);
        menu.settingsBackButton = Ui.Button(settingsCard, "Back", "Back", Ui.win, new Vector2(0.5f, 0), new Vector2(0, 55), new Vector2(240, 64), 26);

        // Made last so that it lies over the buttons and screens made before it on this canvas. It
        // starts inactive and is handed to the menu as an object to switch on.
        Image cover = Ui.Image(canvas, "Cover", FlowScenes.background, "Square");
        Ui.Stretch(cover.rectTransform);
        cover.gameObject.SetActive(false);
        menu.cover = cover.gameObject;
        return canvas;
    }

    private static void Hint(GameObject canvas)
    {
        // The portrait box spans 182 to 242 units from the top, 4 below the leaderboard. That
        // board ends at 66 + 28 * MAX_ARMIES, so one more army would push it 24 units past the
        // box's upper edge.
        Image box = Ui.Image(canvas, "Hint", new Color(0.10f, 0.12f, 0.16f, 0.9f));
        // Below the leaderboard, which reaches 178 units down from the top.
        Ui.Place(box.gameObject, new Vector2(0.5f, 1), new Vector2(0, -212), new Vector2(520, 60));
        // A landscape screen has little height to spare at the top: the hint sits at the bottom, right of the resting joystick.
        Ui.Landscape(box, new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(520, 60));
        // The whole box is the button, so a press anywhere on it counts; the "x" further down is
        // only a text with no button of its own.
        Button dismiss = box.gameObject.AddComponent<Button>();
        dismiss.targetGraphic = box;
        Text text = Ui.Text(box.gameObject, "Text", "", 19, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Place(text.gameObject, new Vector2(0.5f, 0.5f), new Vector2(-16, 0), new Vector2(470, 56));
        Text close = Ui.Text(box.gameObject, "Close", "x", 22, new Color(1, 1, 1, 0.6f), TextAnchor.MiddleCenter, true);
        Ui.Place(close.gameObject, new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(30, 56));
        box.gameObject.AddComponent<KeepMarkersOut>();
        box.gameObject.SetActive(false);
        // Sits on the canvas because the box starts inactive, and a component on an inactive
        // object would not run to show it.
        LevelHints hints = canvas.AddComponent<LevelHints>();
        hints.box = box.gameObject;
        hints.label = text;
        hints.dismissButton = dismiss;
    }

    /// <summary>A hidden screen: a shade taking every press, a card with a title at the top.</summary>
    private static GameObject Modal(GameObject canvas, string name, string title, Vector2 size, out GameObject cardObject)
    {
        GameObject screen = Ui.Group(canvas, name, false);
        // The shade goes in before the card, so it lies behind it and the card's buttons still get
        // their presses.
        Ui.Stretch(Ui.Image(screen, "Shade", s_shade, "Square").rectTransform);
        Image c = Ui.Image(screen, "Card", s_card);
        Ui.Place(c.gameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Text t = Ui.Text(c.gameObject, "Title", title, 36, Ui.white, TextAnchor.MiddleCenter, true);
        Ui.Place(t.gameObject, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(size.X - 20, 60));
        cardObject = c.gameObject;
        return screen;
    }

    /// <summary>
    /// Rows count from 0 at the top and sit 84 apart: row 2 is centred at -130 - 168 = -298. With a
    /// height of 68 that leaves a gap of 16.
    /// </summary>
    private static Button Entry(GameObject cardObject, string label, int row, Color color) =>
        Ui.Button(cardObject, label, label, color, new Vector2(0.5f, 1), new Vector2(0, -130 - 84 * row), new Vector2(320, 68), 26);

    private static Text Volume(GameObject cardObject, string name, int row, out Button? down, out Button? up)
    {
        // Rows 0 to 2 fall at -120, -194 and -268, the same in both layouts; only the horizontal
        // places change for landscape.
        float y = -120 - 74 * row;
        Text label = Ui.Text(cardObject, name + " Volume", name + " volume", 24, Ui.white, TextAnchor.MiddleLeft, true);
        Ui.Place(label.gameObject, new Vector2(0.5f, 1), new Vector2(-60, y), new Vector2(300, 56));
        Ui.Landscape(label, new Vector2(0.5f, 1), new Vector2(-250, y), new Vector2(270, 56));
        down = Ui.Button(cardObject, name + " Down", "-", Ui.panel, new Vector2(0.5f, 1), new Vector2(130, y), new Vector2(60, 56), 30);
        Ui.Landscape(down, new Vector2(0.5f, 1), new Vector2(-70, y), new Vector2(60, 56));
        up = Ui.Button(cardObject, name + " Up", "+", Ui.panel, new Vector2(0.5f, 1), new Vector2(196, y), new Vector2(60, 56), 30);
        Ui.Landscape(up, new Vector2(0.5f, 1), new Vector2(-4, y), new Vector2(60, 56));
        return label;
    }

    private static Button Toggle(GameObject cardObject, string name, int row)
    {
        // In portrait the switches follow the three volume rows, hence row + 3: row 0 lands at
        // -342. In landscape they have their own column and start at -120. There row 3 ends 372
        // units down and the Back button begins at 373, so a fifth switch would run into it.
        Button b = Ui.Button(cardObject, name, name, Ui.panel, new Vector2(0.5f, 1), new Vector2(0, -120 - 74 * (row + 3)), new Vector2(420, 60), 22);
        Ui.Landscape(b, new Vector2(0.5f, 1), new Vector2(215, -120 - 74 * row), new Vector2(360, 60));
        return b;
    }
}
