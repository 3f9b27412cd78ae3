/*
 * Derived tests build a canvas with MakeCanvas, hang elements under its transform with MakeRect or
 * MakeImage, and compare results with AssertRect and AssertNear. The WorldTest constructor runs
 * before this one, so the world already exists when the scripted input is plugged into its
 * InputService.
 */
namespace Muster.Engine.Tests.UI;

/// <summary>
/// Base of interface tests: a fresh world with scripted input plugged in, helpers to build
/// canvases and elements, and the screen and collider picker put back afterwards.
/// </summary>
public abstract class UiTest : WorldTest
{
    protected readonly ScriptedInputSource script = new("test script");

    protected UiTest()
    {
        // The picker is static, so one left by an earlier test would still be in use here.
        EventSystem.colliderPicker = EventSystem.defaultColliderPicker;
        world.GetService<InputService>().source = script;
    }

    public override void Dispose()
    {
        EventSystem.colliderPicker = EventSystem.defaultColliderPicker;
        base.Dispose();
    }

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        Canvas c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An element pinned at one anchor point.</summary>
    protected static RectTransform MakeRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform rt = go.AddComponent<RectTransform>();
        // With both anchors on one point the parent's size adds nothing, so sizeDelta is the
        // element's own size. On a 540 x 960 canvas, anchor (1, 1), position (-60, -45) and size
        // (100, 50) put the centred pivot at (480, 915) and the rectangle at x 430 to 530, y 890
        // to 940.
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
        => MakeRect(name, parent, anchoredPosition, size).gameObject.AddComponent<Image>();

    protected static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        // A NaN on either side fails the check, because its comparison is false.
        Assert.True(
            MathF.Abs(expected.x - actual.x) <= tolerance && MathF.Abs(expected.y - actual.y) <= tolerance
            && MathF.Abs(expected.width - actual.width) <= tolerance && MathF.Abs(expected.height - actual.height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    protected static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
