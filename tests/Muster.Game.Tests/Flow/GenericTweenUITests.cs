/*
 * Runs a UI tween component frame by frame and checks where its element is after a known number of
 * frames. Each test sets the component's private fields through Make and Set before it wakes up,
 * then reads the RectTransform or the sequence. The frame counts go with about fifty frames to a
 * second of tween time.
 */
using System.Reflection;

namespace Muster.Game.Tests.Flow;

public sealed class GenericTweenUITests : GameTest
{
    /// <summary>
    /// Finds only non-public instance fields by exact name; a renamed field makes GetField return
    /// null and the test throws here.
    /// </summary>
    private static void Set(object target, string field, object value)
        => target.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(target, value);

    /// <summary>
    /// The object is inactive while the component is added and set up, so its start-up code first
    /// runs at SetActive(true) and sees the fields already changed.
    /// </summary>
    private GenericTweenUI Make(Action<GenericTweenUI> setup)
    {
        var go = new GameObject("element");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        GenericTweenUI t = go.AddComponent<GenericTweenUI>();
        setup(t);
        go.SetActive(true);
        return t;
    }

    [Fact]
    public void The_defaults_run_one_linear_position_tween_of_one_second_once()
    {
        GenericTweenUI t = Make(_ => { });
        Frames(1);
        Assert.True(t.sequence.isActive);
        // With the frame before it this makes 53, a little over the one second.
        Frames(52);
        Assert.False(t.sequence.isActive);
    }

    [Fact]
    public void A_looping_element_moves_forwards_and_back_endlessly()
    {
        GenericTweenUI t = Make(g =>
        {
            Set(g, "_canLoop", true);
            Set(g, "_endPos", new Vector2(100, 0));
        });
        RectTransform rt = t.GetComponent<RectTransform>()!;
        // The marks are 26, 51 and 101 frames: about halfway, at the end and back at the start.
        Frames(26);
        float half = rt.anchoredPosition.X;
        Frames(25);
        float end = rt.anchoredPosition.X;
        Frames(50);
        float back = rt.anchoredPosition.X;
        Assert.InRange(half, 40f, 60f);
        Assert.InRange(end, 95f, 100f);
        Assert.InRange(back, 0f, 5f);
        Frames(200);
        Assert.True(t.sequence.isActive);
    }

    [Fact]
    public void The_rotation_runs_from_the_end_angle_back_to_the_start_angle()
    {
        GenericTweenUI t = Make(g =>
        {
            Set(g, "_posChange", false);
            Set(g, "_rotChange", true);
            Set(g, "_endRot", new Vector3(0, 0, 90));
        });
        Frames(1);
        // One frame of about fifty has passed, so a linear run from 90 has come down to roughly
        // 88.
        Assert.InRange(t.transform.eulerAngles.Z, 85f, 90.1f);
        Frames(60);
        float z = t.transform.eulerAngles.Z;
        // Angles wrap, so a tiny negative rest may read as just under 360.
        Assert.True(z < 0.1f || z > 359.9f, $"z = {z}");
    }

    [Fact]
    public void A_real_time_element_moves_while_the_game_is_paused()
    {
        GenericTweenUI t = Make(g =>
        {
            Set(g, "_isIndependentFromTimeScale", true);
            Set(g, "_endPos", new Vector2(0, 50));
        });
        Time.timeScale = 0f;
        // About 0.6 seconds of real time, well past the 10 units asked for if the tween ignores
        // the time scale.
        Frames(30);
        Assert.True(t.GetComponent<RectTransform>()!.anchoredPosition.Y > 10f);
    }
}
