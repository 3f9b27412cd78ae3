/*
 * Runs a GenericTweenUI on a bare element and reads its anchored position and scale as the frames
 * pass. Make fills the component's private fields while the object is inactive, and RunFor steps
 * the world by game time. The tests then compare the element half-way, after the end, and after
 * the component is destroyed mid-way.
 */
using System.Reflection;

namespace Muster.Game.Tests.Guards;

/// <summary>An interface element's tween as a player sees it: where it is half-way, how it grows, and that it stops where it is when its component goes.</summary>
public sealed class InterfaceTweenTests : GameTest
{
    private const float DT = 0.02f;

    /// <summary>
    /// The lookup covers non-public instance fields by their exact name. A field that is renamed
    /// makes GetField return null, and the test stops with an exception here.
    /// </summary>
    private static void Set(object target, string field, object value)
        => target.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(target, value);

    /// <summary>
    /// The object stays inactive until the fields are set, so the component never wakes with its
    /// default values. Position runs from (0, 0) to (100, -40) and scale from (1, 1, 1) to (3, 2,
    /// 1).
    /// </summary>
    private static GenericTweenUI Make(Ease ease, bool move, bool scale, float seconds = 1f)
    {
        var go = new GameObject("element");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        GenericTweenUI t = go.AddComponent<GenericTweenUI>();
        Set(t, "_animationEase", ease);
        Set(t, "_animationTime", seconds);
        Set(t, "_posChange", move);
        Set(t, "_startPos", new Vector2(0f, 0f));
        Set(t, "_endPos", new Vector2(100f, -40f));
        Set(t, "_scaleChange", scale);
        Set(t, "_startScale", new Vector3(1f, 1f, 1f));
        Set(t, "_endScale", new Vector3(3f, 2f, 1f));
        go.SetActive(true);
        return t;
    }

    /// <summary>Runs frames until the element has been animated for <paramref name="seconds"/> of game time.</summary>
    private void RunFor(GenericTweenUI t, float seconds)
    {
        // The element starts in the first frame, and its tweens advance in that same frame.
        double start = world.time.time;
        while (world.time.time - start < seconds - 1e-4) world.Step(DT);
    }

    /// <summary>
    /// The shares follow from putting 0.5 into each curve: InQuad gives 0.5 * 0.5 = 0.25, OutQuad 1
    /// - 0.25 = 0.75, InCubic 0.125, OutCubic 1 - 0.125 = 0.875.
    /// </summary>
    public static TheoryData<Ease, float> Eases => new()
    {
        // ease, share of the way covered half-way through the time
        { Ease.Linear, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InOutQuad, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Eases))]
    public void Half_way_through_the_element_has_moved_and_grown_by_its_ease(Ease ease, float share)
    {
        GenericTweenUI t = Make(ease, move: true, scale: true);
        RunFor(t, 0.5f);
        Vector2 at = t.GetComponent<RectTransform>()!.anchoredPosition;
        Vector3 size = t.transform.localScale;
        // With InQuad and its share of 0.25 the element stands at (25, -10) and its scale is (1.5,
        // 1.25, 1).
        Assert.Equal(100f * share, at.X, 1);
        Assert.Equal(-40f * share, at.Y, 1);
        Assert.Equal(1f + 2f * share, size.X, 2);
        Assert.Equal(1f + 1f * share, size.Y, 2);
        Assert.Equal(1f, size.Z, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Each_change_reaches_its_end_value_and_an_unset_one_leaves_the_element_alone(bool move, bool scale)
    {
        GenericTweenUI t = Make(Ease.OutQuad, move, scale, seconds: 0.4f);
        // The place (7, 7) is neither the start nor the end of the move, so it shows whether
        // position was touched. The run of 1 s is longer than the 0.4 s tween, so an active change
        // has ended.
        t.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(7f, 7f);
        RunFor(t, 1f);
        Vector2 at = t.GetComponent<RectTransform>()!.anchoredPosition;
        Assert.Equal(move ? new Vector2(100f, -40f) : new Vector2(7f, 7f), at);
        Assert.Equal(scale ? new Vector3(3f, 2f, 1f) : Vector3.One, t.transform.localScale);
    }

    [Fact]
    public void When_the_component_is_destroyed_mid_way_the_element_stays_where_it_is()
    {
        GenericTweenUI t = Make(Ease.Linear, move: true, scale: true);
        GameObject element = t.gameObject;
        RunFor(t, 0.5f);
        // Only the component is destroyed; the element lives on and can still be read.
        Object.Destroy(t);
        world.Step(DT);
        Vector2 at = element.GetComponent<RectTransform>()!.anchoredPosition;
        Vector3 size = element.transform.localScale;
        // Half-way is 50 and each frame adds 100 * 0.02 = 2, so the range leaves room for the
        // frame in which the destruction happens.
        Assert.InRange(at.X, 45f, 60f);

        // 60 frames are 1.2 s, more than the half second left, so a tween still running would have
        // reached its end by now.
        Frames(60);
        Assert.Equal(at, element.GetComponent<RectTransform>()!.anchoredPosition);
        Assert.Equal(size, element.transform.localScale);
    }
}
