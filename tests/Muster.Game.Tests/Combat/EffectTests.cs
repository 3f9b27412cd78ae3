/*
 * Checks the particle player and the camera-facing label in a headless world. The effect tests
 * build a player with MakeEffects, run frames so that its start-up code and deferred destruction
 * take place, then read the emitters, the static instance and the captured log. The label tests
 * place a label and a camera, run frames and compare the label's forward axis with the line from
 * the camera. Setup done before the first Frames call is what the components see when they start,
 * so its place in a test matters.
 */
using Muster.Game.Tests.Soldiers;

namespace Muster.Game.Tests.Combat;

public sealed class EffectTests : SoldierTest
{
    [Fact]
    public void A_second_player_created_while_the_first_lives_removes_its_own_object_and_never_becomes_the_instance()
    {
        ParticleController first = MakeEffects();
        ParticleController second = MakeEffects();
        // The extra player's object goes away only as frames run; after that its reference still
        // exists in C# but converts to false.
        Frames(1);

        Assert.Same(first, ParticleController.Instance);
        Assert.False(second.gameObject);
        Assert.True(first.gameObject);
    }

    [Fact]
    public void After_the_player_is_destroyed_the_next_one_takes_its_place()
    {
        ParticleController first = MakeEffects();
        Frames(1);
        Object.Destroy(first.gameObject);
        Frames(1);
        // Compared with the == operator, because Assert.Null would look only at the reference and
        // not at whether the object was destroyed.
        Assert.True(ParticleController.Instance == null);

        // No frame is run between this call and the check, so the new player must already be
        // registered when MakeEffects returns.
        ParticleController next = MakeEffects();
        Assert.Same(next, ParticleController.Instance);
    }

    [Fact]
    public void A_copied_player_points_at_its_own_emitters()
    {
        // Copying must redirect the emitter reference to the copy's own child; one still pointing
        // at the template's emitter would fail IsChildOf. The template must not have claimed the
        // instance either.
        ParticleController copy = Object.Instantiate(MakeEffectsTemplate());

        ParticleSystem? death = copy.ParticleList.soldierDeathParticle;
        Assert.True(death != null && death!.transform.IsChildOf(copy.transform));
        Assert.Same(copy, ParticleController.Instance);
    }

    private static ParticleController MakeEffectsTemplate()
    {
        GameObject go = GameObject.CreateTemplate("EffectsTemplate");
        ParticleController pc = go.AddComponent<ParticleController>();
        GameObject emitter = GameObject.CreateTemplate("soldierDeathParticle");
        // The emitter has to sit under the player's object, or Instantiate would not copy it
        // along.
        emitter.transform.SetParent(go.transform, false);
        pc.ParticleList.soldierDeathParticle = emitter.AddComponent<ParticleSystem>();
        return pc;
    }

    [Fact]
    public void Playing_moves_the_one_emitter_of_its_kind_and_starts_it()
    {
        ParticleController effects = MakeEffects();
        Frames(1);
        ParticleSystem hit = effects.ParticleList.bulletHitParticle!;
        // Counted before the two plays, so an emitter spawned per play would show up as a higher
        // count at the end.
        int objects = world.ObjectCount;

        effects.PlayParticleAtLocation(hit, new Vector3(4f, 1f, -2f));
        effects.PlayParticleAtLocation(hit, new Vector3(-1f, 0f, 5f));

        Assert.Equal(new Vector3(-1f, 0f, 5f), hit.transform.position);
        Assert.True(hit.isPlaying);
        Assert.Equal(objects, world.ObjectCount);
    }

    [Fact]
    public void The_soldier_effects_show_their_own_colour_until_a_colour_is_set_and_then_the_last_one_set()
    {
        ParticleController effects = MakeEffects();
        ParticleSystem death = effects.ParticleList.soldierDeathParticle!;
        ParticleSystem blood = effects.ParticleList.soldierBloodParticle!;
        ParticleSystem hit = effects.ParticleList.bulletHitParticle!;
        Color own = new(0.3f, 0.3f, 0.3f);
        // Set before the first frame and different from white, so the test can tell the emitter's
        // own colour from a default.
        death.main.startColor = own;
        Frames(1);

        effects.PlayParticleAtLocation(death, Vector3.Zero);
        Assert.Equal(own, death.main.startColor);

        // Two sets with no play between them: index 2 must win. The death emitter is not played
        // again afterwards, so the colour has to reach it without a play.
        effects.SetParticleColor(0);
        effects.SetParticleColor(2);
        effects.PlayParticleAtLocation(blood, Vector3.Zero);

        Assert.Equal(teamColors[2], death.main.startColor);
        Assert.Equal(teamColors[2], blood.main.startColor);
        Assert.Equal(teamColors[2], blood.trails.colorOverTrail);
        Assert.Equal(teamColors[2], blood.trails.colorOverLifetime);
        // The bullet hit is not a soldier effect and must keep its white.
        Assert.Equal(Color.white, hit.main.startColor);
    }

    [Fact]
    public void The_player_reads_the_palettes_own_colour_array()
    {
        ParticleController effects = MakeEffects();
        Frames(1);
        // Changed after the player has started, so a player working from its own copy of the array
        // would still give the old colour.
        palette.colors[1] = Color.yellow;
        effects.SetParticleColor(1);
        Assert.Equal(Color.yellow, effects.ParticleList.soldierDeathParticle!.main.startColor);
    }

    [Fact]
    public void Missing_emitters_are_named_at_start_and_their_plays_do_nothing()
    {
        ParticleController effects = MakeEffects();
        // Cleared before the first frame, since the check for missing emitters runs at start.
        effects.ParticleList.addOneParticle = null;
        effects.ParticleList.soldierBloodParticle = null;
        Frames(1);

        // Assert.Single demands exactly one error entry, so both missing names have to be in the
        // same message.
        string error = Assert.Single(log.entries, e => e.level == LogLevel.Error).message;
        Assert.Contains("addOneParticle", error);
        Assert.Contains("soldierBloodParticle", error);
        Assert.DoesNotContain("bulletHitParticle", error);
        effects.PlayParticleAtLocation(effects.ParticleList.addOneParticle, Vector3.One);
        // With the blood emitter missing, the colour must still reach the death emitter.
        effects.SetParticleColor(1);
        Assert.Equal(teamColors[1], effects.ParticleList.soldierDeathParticle!.main.startColor);
    }

    /// <summary>
    /// The two cases sit just outside the valid indexes 0 to 2, one on each side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void A_colour_index_outside_the_palette_is_a_clear_error_and_changes_nothing(int index)
    {
        ParticleController effects = MakeEffects();
        Frames(1);
        effects.SetParticleColor(index);
        Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.Contains($"colour index {index}"));
        Assert.Equal(Color.white, effects.ParticleList.soldierDeathParticle!.main.startColor);
    }

    private static Camera MainCamera(Vector3 at)
    {
        var go = new GameObject("Camera") { tag = Camera.MAIN_CAMERA_TAG };
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void A_label_turns_its_forward_axis_along_the_line_from_the_camera_and_keeps_doing_so()
    {
        Camera cam = MainCamera(new Vector3(0f, 10f, -10f));
        var label = new GameObject("Label");
        label.transform.position = new Vector3(3f, 0f, 2f);
        label.AddComponent<FaceCameraComponent>();
        Frames(1);

        AssertFacesAwayFrom(label.transform, cam.transform.position);
        // Label and camera both move, so a rotation worked out only once at start would fail the
        // second check.
        label.transform.position = new Vector3(-5f, 1f, 4f);
        cam.transform.position = new Vector3(2f, 8f, -3f);
        Frames(1);
        AssertFacesAwayFrom(label.transform, cam.transform.position);
    }

    /// <summary>
    /// Forward must point from the camera to the label, not towards the camera. With the camera at
    /// (0, 10, -10) and the label at (3, 0, 2) the difference is (3, -10, 12), which normalises to
    /// about (0.19, -0.63, 0.75).
    /// </summary>
    private static void AssertFacesAwayFrom(Transform t, Vector3 camera)
    {
        Vector3 expected = Vector3.Normalize(t.position - camera);
        Assert.True(Vector3.Distance(expected, t.forward) < 1e-4f, $"forward {t.forward} should be {expected}");
        // The forward axis alone leaves the roll about it open, so the up axis is checked as well.
        Assert.True(Vector3.Dot(t.up, Vector3.UnitY) > 0f, "the label stays upright");
    }

    [Fact]
    public void A_label_in_a_scene_without_a_main_camera_keeps_its_rotation()
    {
        var label = new GameObject("Label");
        // A rotation other than identity, so that a reset would be noticed.
        Quaternion start = Mathq.Euler(10f, 40f, 0f);
        label.transform.rotation = start;
        label.AddComponent<FaceCameraComponent>();
        Frames(3);
        Assert.Equal(start, label.transform.rotation);
    }

    [Fact]
    public void A_label_given_its_camera_in_the_level_uses_it_when_the_scene_has_no_main_camera()
    {
        var cam = new GameObject("SideCamera");
        cam.transform.position = new Vector3(10f, 0f, 0f);
        var label = new GameObject("Label");
        // This object has neither a Camera component nor the main camera tag, so only the assigned
        // transform can lead the label to it. With the label at the origin the expected forward is
        // (-1, 0, 0).
        label.AddComponent<FaceCameraComponent>().camTransform = cam.transform;
        Frames(1);
        AssertFacesAwayFrom(label.transform, cam.transform.position);
    }
}
