using System.Numerics;
using Muster.Game;

namespace Muster.Desktop.Tests;

/// <summary>
/// The renderer's short reactions to what happens in play, read from what it would draw: a hit
/// soldier flashes white and a recruit glows in its new colour for a moment, a completed
/// building bounces and rings, a building knocked down crumbles, and big moments shake the view.
/// </summary>
public sealed class LookFeedbackTests : WorldTest
{
    private const float DT = 1f / 60f;

    private static readonly Color s_blue = new(0.2f, 0.4f, 0.9f, 1f);
    private static readonly Color s_grey = new(0.5f, 0.5f, 0.5f, 1f);

    private readonly LiveLooks _looks = new();

    private RenderList<MeshRenderer> Renderers => world.GetService<RenderSystem>().meshRenderers;

    /// <summary>A soldier (its body on the root, its model's renderer on a child); its renderer's index in the list.</summary>
    private (SoldierBase body, int index) Soldier(float health)
    {
        var root = new GameObject("Soldier");
        SoldierBase body = root.AddComponent<SoldierBase>();
        body.Health = health;
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        MeshRenderer r = model.AddComponent<MeshRenderer>();
        _looks.Refresh(Renderers);
        int index = -1;
        for (int i = 0; i < Renderers.Count; i++)
        {
            if (ReferenceEquals(Renderers[i], r)) index = i;
        }
        Assert.True(index >= 0, "the soldier's renderer is listed");
        return (body, index);
    }

    /// <summary>One drawn frame of the soldier in colour <paramref name="colour"/>; the colour its grey part is drawn in.</summary>
    private Color Frame(int index, in Color colour)
    {
        _looks.Refresh(Renderers);
        _looks.NoteSoldier(index, colour, Vector3.Zero, DT);
        ref LiveLooks.Soldier s = ref _looks.SoldierAt(index);
        return MeshPass.Tinted(s_grey, colour, s.hitShare, s.glowShare);
    }

    private static float Whiteness(in Color c) => MathF.Min(c.r, MathF.Min(c.g, c.b));

    [Theory]
    [InlineData("hit", Look.HIT_FLASH_TIME)]
    [InlineData("join", Look.JOIN_FLASH_TIME)]
    [InlineData("nothing", 0f)]
    public void A_hit_flashes_white_and_a_join_glows_in_the_new_colour_then_both_fade(string happening, float lasts)
    {
        (SoldierBase body, int index) = Soldier(10f);
        for (int k = 0; k < 3; k++) Assert.Equal(s_grey, Frame(index, s_grey));
        Color colour = s_grey;
        if (happening == "hit") body.Health = 7f;
        if (happening == "join") colour = s_blue;
        Color first = Frame(index, colour);
        switch (happening)
        {
            case "hit":
                Assert.True(Whiteness(first) > 0.85f, $"just hit: {first}");
                break;
            case "join":
                // Bluer than the grey part and brighter than the plain new colour.
                Assert.True(first.b > s_grey.b + 0.2f && first.b > first.r + 0.1f, $"just joined: {first}");
                break;
            default:
                Assert.Equal(s_grey, first);
                break;
        }
        int frames = (int)MathF.Ceiling(lasts / DT) + 1;
        Color last = first;
        for (int k = 0; k < frames; k++) last = Frame(index, colour);
        Assert.Equal(s_grey, last);
    }

    [Fact]
    public void A_flash_under_way_goes_on_when_the_soldiers_renderer_takes_the_place_of_a_removed_one()
    {
        (SoldierBase first, int firstIndex) = Soldier(10f);
        (SoldierBase hit, int hitIndex) = Soldier(10f);
        Frame(firstIndex, s_grey);
        Frame(hitIndex, s_grey);
        hit.Health = 7f;
        Assert.True(Whiteness(Frame(hitIndex, s_grey)) > 0.85f, "just hit");

        // The first soldier's renderer leaves the list; the hit one's is moved into its place.
        Object.DestroyImmediate(first.gameObject);
        _looks.Refresh(Renderers);
        Assert.True(ReferenceEquals(_looks.SoldierAt(firstIndex).body, hit), "the hit soldier's renderer took the freed place");
        Color next = Frame(firstIndex, s_grey);
        Assert.True(Whiteness(next) > 0.6f && next != s_grey, $"the flash goes on: {next}");
    }

    [Fact]
    public void A_dead_soldier_losing_health_does_not_flash()
    {
        (SoldierBase body, int index) = Soldier(10f);
        Frame(index, s_grey);
        body.Health = 0f;
        body.SoldierState = SoldierBase.ESoldierState.Dead;
        Assert.Equal(s_grey, Frame(index, s_grey));
        Assert.True(_looks.effects.liveCount > 0, "it pops instead");
    }

    private BuildingController Building(float health)
    {
        var go = new GameObject("Site");
        BuildingController b = go.AddComponent<BuildingController>();
        b.buildingMaxHealth = 100f;
        b.buildingHealth = health;
        return b;
    }

    private LiveLooks.Building BuildingFrame(BuildingController b)
    {
        _looks.Refresh(Renderers);
        LiveLooks.Building memory = _looks.NoteBuilding(b, DT);
        _looks.effects.Step(DT);
        return memory;
    }

    /// <summary>
    /// A site's health goes from <paramref name="from"/> to <paramref name="to"/>: completing it
    /// bounces it (its drawn scale leaves 1, then settles) with a ring and sparks and a shake;
    /// knocking it down or losing a stage crumbles it with a shake; building on shows none.
    /// </summary>
    [Theory]
    [InlineData(60f, 80f, true, true)]
    [InlineData(90f, 10f, false, true)]
    [InlineData(70f, 30f, false, true)]
    [InlineData(30f, 50f, false, false)]
    public void A_building_bounces_when_completed_and_crumbles_when_knocked_down(float from, float to, bool bounces, bool bursts)
    {
        BuildingController b = Building(from);
        for (int k = 0; k < 3; k++) BuildingFrame(b);
        Assert.Equal(0, _looks.effects.liveCount);
        b.buildingHealth = to;
        LiveLooks.Building memory = BuildingFrame(b);
        Assert.Equal(bursts, _looks.effects.liveCount > 0);
        Assert.Equal(bursts, _looks.effects.shake > 0f);
        float widest = 1f;
        int frames = (int)MathF.Ceiling(MathF.Max(Look.COMPLETE_BOUNCE_TIME, Look.SHAKE_TIME) / DT) + 2;
        for (int k = 0; k < frames; k++)
        {
            widest = MathF.Max(widest, MathF.Abs(LiveLooks.BounceScale(memory.bounce) - 1f) + 1f);
            memory = BuildingFrame(b);
        }
        Assert.Equal(bounces, widest > 1f + Look.COMPLETE_BOUNCE * 0.5f);
        Assert.Equal(1f, LiveLooks.BounceScale(memory.bounce));
        Assert.Equal(0f, _looks.effects.shake);
    }

    [Fact]
    public void The_view_shakes_on_big_moments_within_its_limit_and_settles()
    {
        Matrix4x4 view = Matrix4x4.CreateLookAt(new Vector3(0f, 10f, -10f), Vector3.Zero, Vector3.UnitY);
        Assert.Equal(view, SceneRenderer.Shaken(view, _looks.effects.shake, 0.3f));
        // A crowd dying at once and a building finishing in the same moment.
        for (int k = 0; k < 40; k++) _looks.effects.DeathPop(new Vector3(k, 0f, 0f), s_blue);
        _looks.effects.Completed(Vector3.Zero, s_blue);
        float strength = _looks.effects.shake;
        Assert.InRange(strength, Look.SHAKE_COMPLETE, Look.SHAKE_MAX);
        float moved = 0f;
        for (int k = 0; k < 10; k++)
        {
            Matrix4x4 shaken = SceneRenderer.Shaken(view, strength, 0.1f + k * 0.037f);
            moved = MathF.Max(moved, MathF.Abs(shaken.M41 - view.M41) + MathF.Abs(shaken.M42 - view.M42));
            Assert.True(MathF.Abs(shaken.M41 - view.M41) <= Look.SHAKE_MAX && MathF.Abs(shaken.M42 - view.M42) <= Look.SHAKE_MAX);
        }
        Assert.True(moved > strength * 0.5f, $"the view moved at most {moved} under a shake of {strength}");
        for (int k = 0; k < (int)MathF.Ceiling(Look.SHAKE_TIME / DT) + 1; k++) _looks.effects.Step(DT);
        Assert.Equal(view, SceneRenderer.Shaken(view, _looks.effects.shake, 0.3f));
    }
}
