namespace Muster.Game.Tests.Guards;

/// <summary>A game canvas with an object at every path the UI manager looks up, buttons and labels where it wants them.</summary>
internal static class GameCanvas
{
    public const string WIN_BACKGROUND = "2/0/0/0", LOSE_BACKGROUND = "2/0/0/1", WIN_PANEL = "2/1/2/0", LOSE_PANEL = "2/1/2/1";
    public const string NEXT = "2/1/2/0/0", LOSE_BUTTON = "2/1/2/1/0", RESTART = "2/0/1/2";

    public static readonly string[] buttons = { "2/1/0/0", "2/1/0/1", NEXT, LOSE_BUTTON, "2/0/1/0", "2/0/1/1", RESTART, "2/0/1/3", "2/0/1/4/1" };
    private static readonly string[] s_texts = { "2/1/5/0/1", "2/0/2/1" };
    private static readonly string[] s_objects = { "2/1/0/2", "2/1/1/0", "2/1/1/1", "2/1/2/2/0", "2/1/3", "2/1/4", "2/0/0/5", "2/0/1/4" };
    private static readonly string[] s_panels = { WIN_BACKGROUND, WIN_PANEL, LOSE_BACKGROUND, LOSE_PANEL };

    /// <summary>The canvas, its win and lose panels hidden unless <paramref name="hidePanels"/> is false.</summary>
    public static GameObject Build(string name = "Game Canvas", bool hidePanels = true)
    {
        var root = new GameObject(name);
        foreach (string p in buttons) Node(root, p).AddComponent<Button>();
        foreach (string p in s_texts) Node(root, p).AddComponent<Text>();
        foreach (string p in s_objects) Node(root, p);
        foreach (string p in s_panels) Node(root, p).SetActive(!hidePanels);
        return root;
    }

    /// <summary>The object at a path of child indices below <paramref name="root"/>, made when missing.</summary>
    public static GameObject Node(GameObject root, string path)
    {
        Transform t = root.transform;
        foreach (string part in path.Split('/'))
        {
            int index = int.Parse(part, System.Globalization.CultureInfo.InvariantCulture);
            while (t.childCount <= index) new GameObject(t.name + "." + t.childCount).transform.SetParent(t, false);
            t = t.GetChild(index);
        }
        return t.gameObject;
    }

    /// <summary>A UI manager on <paramref name="canvas"/>, woken with its canvas set.</summary>
    public static UIManager Manager(GameObject canvas, string name = "UI")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<UIManager>().gameCanvas = canvas;
        go.SetActive(true);
        return go.GetComponent<UIManager>()!;
    }
}
