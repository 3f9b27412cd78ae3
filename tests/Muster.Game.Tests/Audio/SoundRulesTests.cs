using Muster.Game.Tests.Autoplay;

namespace Muster.Game.Tests.Audio;

/// <summary>What the game asks the mixer for on small scenes: crowds, the countdown, clicks, placement.</summary>
public sealed class SoundRulesTests : AutoplayTest
{
    private readonly RecordingMixer _mixer = new();

    public SoundRulesTests() => MatchSounds.Attach(world, _mixer);

    // Dozens joining in one frame are one soft sound; the next is heard only after the cue's gap.
    [Theory]
    [InlineData(1)]
    [InlineData(30)]
    public void Soldiers_joining_together_are_heard_once_per_gap_and_not_at_all_before_the_match(int crowd)
    {
        MakeCamera(0f);
        ArmyGridController army = MakePlayer(Vector3.Zero, 0);
        SoldierBase[] first = Cluster(new Vector3(3f, 0f, 0f), crowd);
        SoldierBase[] second = Cluster(new Vector3(-3f, 0f, 0f), crowd);
        SoldierBase[] setUp = Cluster(new Vector3(0f, 0f, 3f), crowd);
        Frames(1);
        foreach (SoldierBase s in setUp) army.AddSoldier(s);
        Assert.Equal(0, _mixer.Count(SoundCue.Recruit));

        Play();
        foreach (SoldierBase s in first) army.AddSoldier(s);
        Assert.Equal(1, _mixer.Count(SoundCue.Recruit));
        float gap = MatchSounds.RuleOf(SoundCue.Recruit).minGapSeconds;
        Frames((int)(gap / 0.02f) - 1);
        foreach (SoldierBase s in second.Take(crowd / 2 + 1)) army.AddSoldier(s);
        Assert.Equal(1, _mixer.Count(SoundCue.Recruit));
        Frames(2);
        foreach (SoldierBase s in second.Skip(crowd / 2 + 1)) army.AddSoldier(s);
        if (crowd > 1) Assert.Equal(2, _mixer.Count(SoundCue.Recruit));
        Assert.All(_mixer.heard, h => Assert.True(h.volume <= MatchSounds.RuleOf(SoundCue.Recruit).volume + 1e-6f));
    }

    // A tick as each of the last ten whole seconds begins, then the sting once, however often the end is announced.
    [Fact]
    public void The_countdown_ticks_through_its_last_ten_seconds_and_the_match_end_plays_one_sting()
    {
        MakeCamera(0f);
        MakeJoystick();
        MakePlayer(Vector3.Zero, 3);
        Results match = MakeMatch(0.25f);
        Frames(1);
        match.timer.canPlay = true;
        double start = Time.time;
        StepUntil(() => !match.timer.canPlay, maxFrames: 1000);
        match.board.AnnounceWinner(false);
        Frames(10);
        // Announced again well after the sting's own gap (a later death does that): still one sting.
        Frames(100);
        match.board.AnnounceWinner(false);
        Frames(2);

        List<HeardSound> ticks = _mixer.heard.Where(h => h.cue == SoundCue.CountdownTick).ToList();
        Assert.Equal(MatchSounds.COUNTDOWN_SECONDS, ticks.Count);
        for (int i = 0; i < ticks.Count; i++)
        {
            // Tick n (10 down to 1) when n seconds are left of the 15.
            double due = 15 - (MatchSounds.COUNTDOWN_SECONDS - i);
            Assert.InRange(ticks[i].time - start, due - 0.05, due + 0.05);
        }
        Assert.Equal(1, _mixer.Count(SoundCue.Victory));
        Assert.Equal(0, _mixer.Count(SoundCue.Defeat));
        Assert.True(_mixer.heard.Last(h => h.cue == SoundCue.CountdownTick).time <= _mixer.heard.Single(h => h.cue == SoundCue.Victory).time);
        Assert.Equal(MusicTrack.None, _mixer.playing);
    }

    // A press on a button clicks; a press on the joystick's area or on a button that takes no presses does not.
    [Theory]
    [InlineData("button", 1)]
    [InlineData("disabled", 0)]
    [InlineData("joystick", 0)]
    public void Pressing_a_button_clicks(string what, int clicks)
    {
        MakeCamera(0f);
        MakeJoystick();
        var canvas = new GameObject("Buttons");
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = 3;
        GameObject go = Element("Button", canvas.transform, new Vector2(100f, 60f));
        go.AddComponent<Image>();
        Button button = go.AddComponent<Button>();
        button.interactable = what != "disabled";
        canvas.SetActive(true);
        Frames(1);
        Vector2 at = what == "joystick" ? new Vector2(40f, 40f) : new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        int f = world.FrameCount;
        script.Press(f + 1, at).Release(f + 3);
        Frames(4);
        Assert.Equal(clicks, _mixer.Count(SoundCue.Click));
    }

    public static TheoryData<Vector3, float, float, float> Places() => new()
    {
        // World point seen by a camera at height 20 looking straight down at the origin: pan range, least and most volume.
        { new Vector3(0f, 0f, 0f), -0.01f, 0.01f, 1f },
        { new Vector3(-5f, 0f, 0f), -0.8f, -0.1f, 1f },
        { new Vector3(5f, 0f, 0f), 0.1f, 0.8f, 1f },
        { new Vector3(400f, 0f, 0f), 0.79f, 0.8f, 0.2f },
        { new Vector3(0f, 40f, 0f), -0.01f, 0.01f, 0.5f },
    };

    // Left of the screen pans left, right pans right, held short of one ear; far off screen is quieter; behind the camera is centred.
    [Theory]
    [MemberData(nameof(Places))]
    public void A_sound_is_panned_by_where_its_point_shows_on_screen_and_quieter_off_screen(Vector3 point, float panLow, float panHigh, float maxVolume)
    {
        var go = new GameObject("Main Camera") { tag = Camera.MAIN_CAMERA_TAG };
        go.transform.position = new Vector3(0f, 20f, 0f);
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        go.AddComponent<Camera>();
        Frames(1);
        Assert.True(Muster.Engine.Audio.Play(SoundCue.BuildingCompleted, point));
        HeardSound h = Assert.Single(_mixer.heard);
        Assert.InRange(h.pan, panLow, panHigh);
        Assert.InRange(h.volume, 0.01f, maxVolume * MatchSounds.RuleOf(SoundCue.BuildingCompleted).volume + 1e-5f);
    }
}
