/*
 * Drives particle systems through fixed frames of 0.02 s and checks how many particles live, where
 * they are and which state flags are set. Most tests take a system from MakeBurst, change its
 * modules, call Play and then advance with Frames. Play emits the burst due at time 0 immediately,
 * so counts can be checked before a frame has run. Expected numbers follow from frames x 0.02 s,
 * so a change to the step length would invalidate them.
 */
namespace Muster.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : WorldTest
{
    /// <summary>
    /// Sets the steady rate to zero so that the burst is the one source of particles and counts are
    /// exact. The system is returned without being played, leaving the caller free to change its
    /// settings first.
    /// </summary>
    private static ParticleSystem MakeBurst(int count, float lifetime, float duration = 0.3f, string name = "effect")
    {
        ParticleSystem ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.main.duration = duration;
        ps.main.startLifetime = lifetime;
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, count) });
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_at_once_and_the_particles_die_after_their_lifetime()
    {
        ParticleSystem ps = MakeBurst(30, lifetime: 0.5f);
        Assert.False(ps.isPlaying);

        ps.Play();
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);

        Frames(24); // 0.48 s
        Assert.Equal(30, ps.particleCount);
        // The 0.3 s cycle is over, so emission has ended, but isPlaying stays true as long as
        // particles are alive.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Frames(2); // 0.52 s
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Two_plays_in_one_frame_at_two_places_each_leave_a_burst_where_they_were_played()
    {
        ParticleSystem ps = MakeBurst(5, lifetime: 1f);
        ps.main.startSpeed = 0f;
        // With no shape offset and no start speed, particles sit exactly at the emitter's
        // position, which is why the exact float comparisons below hold.
        ps.shape.enabled = false;

        ps.transform.position = new Vector3(-3f, 0f, 0f);
        ps.Play();
        ps.transform.position = new Vector3(3f, 0f, 0f);
        // Playing again while the first burst is alive adds a second burst and keeps the first,
        // hence 10 particles.
        ps.Play();
        Frames(3);

        Assert.Equal(10, ps.particleCount);
        Assert.Equal(5, ps.particles.ToArray().Count(p => p.position.X == -3f));
        Assert.Equal(5, ps.particles.ToArray().Count(p => p.position.X == 3f));
    }

    /// <summary>
    /// The rows cover a burst cut down to the limit, a burst below the limit, and a limit of zero
    /// that lets nothing out.
    /// </summary>
    [Theory]
    [InlineData(100, 10, 10)]
    [InlineData(3, 10, 3)]
    [InlineData(5, 0, 0)]
    public void No_more_than_max_particles_are_alive(int burst, int maxParticles, int expected)
    {
        ParticleSystem ps = MakeBurst(burst, lifetime: 5f);
        ps.main.maxParticles = maxParticles;
        ps.Play();
        Frames(2);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void The_rate_emits_over_one_cycle_then_stops_unless_the_system_loops()
    {
        ParticleSystem once = new GameObject("once").AddComponent<ParticleSystem>();
        ParticleSystem looping = new GameObject("looping").AddComponent<ParticleSystem>();
        foreach (ParticleSystem ps in new[] { once, looping })
        {
            ps.main.duration = 1f;
            // A life of 10 s outlasts the 1.5 s run, so no particle dies and the count equals the
            // number emitted.
            ps.main.startLifetime = 10f;
            ps.emission.rateOverTime = 50f;
            ps.Play();
        }
        // Looping is switched on after Play, so the setting has to be read while the system runs
        // and not just when it starts.
        looping.main.loop = true;

        Frames(75); // 1.5 s
        Assert.Equal(50, once.particleCount);
        Assert.False(once.isEmitting);
        // At 50 per second, 1.5 s of looping gives 75, while the single cycle of 1 s stopped at
        // 50.
        Assert.Equal(75, looping.particleCount);
        Assert.True(looping.isEmitting);
    }

    [Fact]
    public void Bursts_repeat_within_a_cycle_and_again_in_every_new_cycle()
    {
        ParticleSystem ps = MakeBurst(0, lifetime: 10f, duration: 0.5f);
        ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 2), new ParticleSystem.Burst(0.1f, 1, cycleCount: 3, repeatInterval: 0.1f) });
        ps.main.loop = true;

        ps.Play();
        Assert.Equal(2, ps.particleCount);
        Frames(23); // 0.46 s: the repeats at 0.1, 0.2 and 0.3
        Assert.Equal(5, ps.particleCount);
        Frames(4); // 0.54 s: a new cycle began at 0.5
        // The new cycle has added its opening burst of 2 to the 5 already alive. Its first repeat
        // is due at 0.6 s, after the Stop below.
        Assert.Equal(7, ps.particleCount);
        // A plain Stop ends emission but leaves living particles alone, so the 7 remain a second
        // later.
        ps.Stop();
        Frames(50);
        Assert.Equal(7, ps.particleCount);
        Assert.False(ps.isEmitting);
    }

    [Theory]
    [InlineData(ParticleSystemSimulationSpace.World, 0f)]
    [InlineData(ParticleSystemSimulationSpace.Local, 5f)]
    public void World_space_particles_stay_where_they_were_emitted_local_ones_move_with_the_emitter(ParticleSystemSimulationSpace space, float expectedShift)
    {
        ParticleSystem ps = MakeBurst(4, lifetime: 5f);
        ps.main.simulationSpace = space;
        ps.main.startSpeed = 0f;
        // The sphere spreads the particles out, so each must keep its own offset and not merely
        // land on the emitter.
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 1f;
        ps.Play();
        Vector3[] before = ps.particles.ToArray().Select(p => p.position).ToArray();

        ps.transform.position += new Vector3(5f, 0f, 0f);
        Frames(1);

        Vector3[] after = ps.particles.ToArray().Select(p => p.position).ToArray();
        // Positions read back in world space for both modes, so a local particle shows the
        // emitter's shift of 5. Comparing index by index relies on the order staying the same,
        // with none dying in between.
        for (int i = 0; i < before.Length; i++) Assert.Equal(before[i].X + expectedShift, after[i].X, 4);
    }

    [Fact]
    public void Local_space_particles_turn_with_the_emitter()
    {
        ParticleSystem ps = MakeBurst(1, lifetime: 5f);
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.main.startSpeed = 1f;
        ps.shape.enabled = false;
        ps.Play();
        Frames(10);
        // Ten frames at speed 1 cover 0.2 along z, the emitter's forward direction before it is
        // turned.
        Assert.Equal(0.2f, ps.particles[0].position.Z, 4);

        ps.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        Frames(10);

        // Forward is now +x: the particle was carried round and flies on along it.
        Particle p = ps.particles[0];
        // The 0.2 already flown has swung from z to x, and ten more frames add another 0.2.
        Assert.Equal(0.4f, p.position.X, 3);
        Assert.Equal(0f, p.position.Z, 3);
        Assert.Equal(1f, p.velocity.X, 3);
    }

    [Fact]
    public void Particles_fly_at_their_start_speed_and_fall_with_their_share_of_gravity()
    {
        ParticleSystem ps = MakeBurst(1, lifetime: 5f, duration: 5f);
        ps.shape.enabled = false;
        ps.main.startSpeed = 2f;
        ps.main.gravityModifier = 0.5f;
        // Turning the emitter sends the flight along x, so speed shows on one axis and gravity on
        // another.
        ps.transform.rotation = Mathq.Euler(0f, 90f, 0f);
        ps.Play();
        Frames(50);

        Particle p = ps.particles[0];
        Assert.Equal(2f, p.position.X, 3);
        // Half of 9.81 for 1 s: about -2.45 (the stepwise sum runs slightly ahead).
        Assert.InRange(p.position.Y, -2.55f, -2.4f);
        // One second of a 5 s life is an age of 0.2.
        Assert.Equal(0.2f, p.normalizedAge, 3);
    }

    [Fact]
    public void Playing_a_parent_plays_its_child_systems_unless_asked_not_to()
    {
        ParticleSystem parent = MakeBurst(3, lifetime: 1f, name: "parent");
        ParticleSystem child = MakeBurst(2, lifetime: 1f, name: "child");
        ParticleSystem grandchild = MakeBurst(1, lifetime: 1f, name: "grandchild");
        child.transform.SetParent(parent.transform);
        grandchild.transform.SetParent(child.transform);

        // Passing false limits the call to this system. The parent is then already playing when
        // the next Play has to start its children.
        parent.Play(false);
        Assert.False(child.isPlaying);

        parent.Play();
        Assert.True(child.isPlaying);
        Assert.Equal(2, child.particleCount);
        // The grandchild plays too, so the call goes down the whole hierarchy and not just one
        // level.
        Assert.Equal(1, grandchild.particleCount);

        // Clearing removes the living particles at once, so isPlaying drops without waiting for
        // lifetimes to run out.
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, grandchild.particleCount);
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void Playing_an_inactive_system_is_reported_and_changes_nothing()
    {
        ParticleSystem ps = MakeBurst(3, lifetime: 1f);
        ps.gameObject.SetActive(false);
        ps.Play();
        Assert.False(ps.isPlaying);
        // The message starts with the object's name, here MakeBurst's default "effect".
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.Contains("effect (ParticleSystem): Play was ignored"));
    }

    [Fact]
    public void Trails_follow_their_particles_and_end_with_them()
    {
        ParticleSystem ps = MakeBurst(20, lifetime: 1f);
        ps.trails.enabled = true;
        ps.trails.ratio = 0.5f;
        ps.trails.lifetime = 0.25f;
        ps.trails.colorOverTrail = Color.red;
        ps.trails.colorOverLifetime = new Color(1f, 1f, 1f, 0.5f);
        ps.Play();
        Frames(20);

        int withTrails = 0;
        for (int i = 0; i < ps.particleCount; i++)
        {
            int n = ps.GetTrailPointCount(i);
            // A count of zero marks a particle that was given no trail, as the ratio of 0.5
            // intends for some of them.
            if (n == 0) continue;
            withTrails++;
            // A quarter of a 1 s life at 5 units per second: points within about 1.25 units behind.
            Assert.InRange(n, 2, ParticleSystem.TRAIL_POINTS);
            // Point 0 is the oldest, so its distance to the particle is the full length of the
            // trail.
            float reach = Vector3.Distance(ps.GetTrailPoint(i, 0), ps.particles[i].position);
            Assert.InRange(reach, 0.9f, 1.35f);
        }
        // Half of 20 is 10; the wide range leaves room for chance in which particles get a trail.
        Assert.InRange(withTrails, 4, 16);
        // The two trail colours are multiplied channel by channel: opaque red times
        // half-transparent white gives red with alpha 0.5.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), ps.GetTrailColor(ps.particles[0]));

        // Together with the first 20 frames this makes 1.2 s, past the 1 s life.
        Frames(40);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_copied_effect_has_settings_of_its_own()
    {
        ParticleSystem original = MakeBurst(4, lifetime: 1f);
        original.main.startColor = Color.red;
        original.Play();

        ParticleSystem copy = Object.Instantiate(original);
        copy.main.startColor = Color.blue;
        // Writes into an element of the copy's burst list, so the test fails if the two systems
        // share that list and not just if they share the module.
        copy.emission.bursts[0].count = 9;
        copy.Play();

        Assert.Equal(Color.red, original.main.startColor);
        Assert.Equal(4, original.emission.bursts[0].count);
        Assert.Equal(4, original.particleCount);
        // Nine and not 13: the copy starts without the four particles the original had alive.
        Assert.Equal(9, copy.particleCount);
        Assert.Equal(Color.blue, copy.particles[0].color);
    }

    [Fact]
    public void A_seeded_run_repeats_exactly()
    {
        Vector3[] Run()
        {
            // Both runs restart the shared random generator from the same state. Anything drawing
            // from it between here and Play would shift the values.
            Random.InitState(7);
            ParticleSystem ps = MakeBurst(10, lifetime: 2f);
            ps.main.startSpeed = new FloatRange(1f, 4f);
            ps.shape.shapeType = ParticleSystemShapeType.Hemisphere;
            ps.Play();
            Frames(10);
            Vector3[] result = ps.particles.ToArray().Select(p => p.position).ToArray();
            // Removed at once so that the second run does not step the first run's system along
            // with its own.
            Object.DestroyImmediate(ps.gameObject);
            return result;
        }

        Vector3[] first = Run();
        Assert.Equal(first, Run());
        // The hemisphere opens towards +z, so no particle may start or fly behind the emitter.
        Assert.All(first, p => Assert.True(p.Z >= 0f));
    }
}
