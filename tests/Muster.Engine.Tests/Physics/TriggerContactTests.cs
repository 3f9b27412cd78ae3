/*
 * Checks when trigger contacts are reported, to whom and how often. Shapes come from
 * PhysicsMakers, usually with a ContactProbe on both sides; a test moves or switches one of them,
 * steps the world and reads the probes' counts and names. Contacts are found during a step, not at
 * the moment a transform changes, so a step must run between a move and its check. A pair counts
 * when it starts to touch, and again only after it was apart or a side was switched off. The
 * allocation test uses a Counter instead and calls the physics service directly.
 */
using static Muster.Engine.Tests.PhysicsMakers;

namespace Muster.Engine.Tests;

public sealed class TriggerContactTests : WorldTest
{
    /// <summary>
    /// Moves in equal parts from the present place and steps after each move. Counting starts at 1,
    /// so no step is spent at the start and the last one runs with the component at its goal.
    /// </summary>
    private void Walk(Component c, Vector3 to, int frames)
    {
        Vector3 from = c.transform.position;
        for (int i = 1; i <= frames; i++)
        {
            c.transform.position = Vector3.Lerp(from, to, i / (float)frames);
            world.Step(0.02f);
        }
    }

    /// <summary>
    /// The rows show the rule: at least one side must be a trigger and at least one must have a
    /// body. The mover goes 0.1 per step against a reach of 0.75, so the shapes overlap for many
    /// steps yet count once per pass, and the way back doubles both counts.
    /// </summary>
    [Theory]
    [InlineData(true, BodyKind.Kinematic, false, BodyKind.None, 1)]
    [InlineData(false, BodyKind.Kinematic, true, BodyKind.None, 1)]
    [InlineData(true, BodyKind.None, false, BodyKind.Dynamic, 1)]
    [InlineData(true, BodyKind.Kinematic, true, BodyKind.Kinematic, 1)]
    [InlineData(true, BodyKind.None, true, BodyKind.None, 0)]
    [InlineData(false, BodyKind.Kinematic, false, BodyKind.Dynamic, 0)]
    public void A_contact_is_reported_once_on_both_sides_and_again_only_after_the_pair_separated(
        bool moverTrigger, BodyKind moverBody, bool targetTrigger, BodyKind targetBody, int perPass)
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, targetTrigger, targetBody, probe: true);
        SphereCollider mover = Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.25f, moverTrigger, moverBody, probe: true);

        Walk(mover, new Vector3(3f, 0f, 0f), 60);
        Assert.Equal(perPass, mover.Probe().count);
        Assert.Equal(perPass, target.Probe().count);
        if (perPass > 0)
        {
            Assert.Equal(new[] { "Target" }, mover.Probe().met);
            Assert.Equal(new[] { "Mover" }, target.Probe().met);
        }

        Walk(mover, new Vector3(-3f, 0f, 0f), 60);
        Assert.Equal(2 * perPass, mover.Probe().count);
        Assert.Equal(2 * perPass, target.Probe().count);
    }

    [Fact]
    public void A_body_put_onto_another_by_code_counts_at_the_next_step_and_only_once_while_it_stays()
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, probe: true);
        SphereCollider shot = Sphere("Shot", new Vector3(20f, 0f, 0f), 0.1f, trigger: true, body: BodyKind.Kinematic, probe: true);
        Frames(3);

        // 0.3 is within the reach of 0.5 + 0.1, yet nothing may count until a step runs.
        shot.transform.position = new Vector3(0.3f, 0f, 0f);
        Assert.Equal(0, shot.Probe().count);
        world.Step(0.02f);
        Assert.Equal(1, shot.Probe().count);
        Assert.Equal(1, target.Probe().count);
        Frames(10);
        Assert.Equal(1, target.Probe().count);

        shot.transform.position = new Vector3(20f, 0f, 0f);
        // This step sees the pair apart; without it the shot would go from one touching place to
        // another, and the second contact would not be a new one.
        world.Step(0.02f);
        shot.transform.position = new Vector3(0f, 0.2f, 0f);
        world.Step(0.02f);
        Assert.Equal(2, shot.Probe().count);
    }

    public enum Shape
    {
        Sphere,
        Box,
    }

    /// <summary>
    /// For the box rows that miss, the ball's 0.1 plus the corner reach of 0.35 is 0.45, so 0.46
    /// passes clear however the box is turned.
    /// </summary>
    [Theory]
    // A small shot moved by code across a small target in one step.
    [InlineData(Shape.Sphere, true, false, Shape.Sphere, false, 0f, 1)]
    [InlineData(Shape.Sphere, true, false, Shape.Box, false, 0f, 1)]
    [InlineData(Shape.Box, true, false, Shape.Sphere, false, 0f, 1)]
    // Passing beside it, just out of reach (0.1 + 0.2 for the ball; the box's corners reach 0.35).
    [InlineData(Shape.Sphere, true, false, Shape.Sphere, false, 0.31f, 0)]
    [InlineData(Shape.Sphere, true, false, Shape.Box, false, 0.46f, 0)]
    // A solid body flying by velocity through a small trigger.
    [InlineData(Shape.Sphere, false, true, Shape.Sphere, true, 0f, 1)]
    [InlineData(Shape.Sphere, false, true, Shape.Box, true, 0f, 1)]
    [InlineData(Shape.Sphere, false, true, Shape.Box, true, 0.46f, 0)]
    public void A_fast_body_that_passes_through_a_small_target_within_one_step_counts(
        Shape moverShape, bool moverTrigger, bool byVelocity, Shape targetShape, bool targetTrigger, float sideways, int expected)
    {
        Collider target = targetShape == Shape.Sphere
            ? Sphere("Target", Vector3.Zero, 0.2f, targetTrigger, probe: true)
            : Box("Target", Vector3.Zero, new Vector3(0.4f), Mathq.Euler(0f, 45f, 30f), targetTrigger, probe: true);
        var start = new Vector3(-5f, 0f, sideways);
        BodyKind body = byVelocity ? BodyKind.Dynamic : BodyKind.Kinematic;
        Collider mover = moverShape == Shape.Sphere
            ? Sphere("Mover", start, 0.1f, moverTrigger, body, probe: true)
            : Box("Mover", start, new Vector3(0.2f), Quaternion.Identity, moverTrigger, body, probe: true);
        // Runs one step at the start place, so that the jump from -5 to 5 falls within a single
        // later step and only a test of the path between can find the target.
        world.Step(0.02f);
        Assert.Equal(0, target.Probe().count);

        // 10 units in one 0.02 s step; neither end of the step touches the target.
        if (byVelocity) mover.GetComponent<Rigidbody>()!.velocity = new Vector3(500f, 0f, 0f);
        else mover.transform.position = new Vector3(5f, 0f, sideways);
        world.Step(0.02f);
        // The mover must have gone the whole way: the contact is reported without stopping it.
        Assert.True(MathF.Abs(mover.transform.position.X - 5f) < 1e-3f);
        Assert.Equal(expected, target.Probe().count);
        Assert.Equal(expected, mover.Probe().count);
    }

    [Fact]
    public void A_copy_of_a_shot_takes_part_from_its_first_step_and_the_inactive_original_never_does()
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, probe: true);
        SphereCollider template = Sphere("Shot", Vector3.Zero, 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        // Switched off before any step has run, so the template must never make a contact although
        // it sits in the middle of the target. The copy is switched on explicitly and must count
        // in the very next step.
        template.gameObject.SetActive(false);
        GameObject copy = Object.Instantiate(template.gameObject, new Vector3(0.3f, 0f, 0f), Quaternion.Identity);
        copy.SetActive(true);
        world.Step(0.02f);
        Assert.Equal(1, target.Probe().count);
        Assert.Equal(new[] { "Target" }, copy.GetComponent<ContactProbe>()!.met);
        Assert.Equal(0, template.Probe().count);
        // The overlap query has to agree with the contacts: target and copy in this order, without
        // the inactive template.
        Assert.Equal(new Collider[] { target, copy.GetComponent<SphereCollider>()! }, Physics.OverlapSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void No_callback_reaches_an_object_once_it_is_destroyed()
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, probe: true);
        // Kept in a local because the target is already destroyed when its count is read.
        ContactProbe targetProbe = target.Probe();
        SphereCollider shot = Sphere("Shot", new Vector3(10f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        world.Step(0.02f);

        // Asked to go in the same frame it would have been touched: neither side hears of it.
        Object.Destroy(target.gameObject);
        shot.transform.position = Vector3.Zero;
        world.Step(0.02f);
        // The local still holds a reference, so this passes only through the engine's own == for
        // destroyed objects; Assert.Null would look at the reference alone.
        Assert.True(target == null);
        Assert.Equal(0, targetProbe.count);
        Assert.Equal(0, shot.Probe().count);

        // Gone for good: passing its old place meets nothing.
        Walk(shot, new Vector3(-3f, 0f, 0f), 20);
        Walk(shot, new Vector3(3f, 0f, 0f), 20);
        Assert.Equal(0, targetProbe.count);
        Assert.Equal(0, shot.Probe().count);
    }

    /// <summary>
    /// Both targets are 0.3 from the shot's new place with a reach of 0.5, so one step finds two
    /// pairs. A's pair is reported first; the shot asks for its own end there, A still hears of
    /// that contact, and B's pair must be dropped.
    /// </summary>
    [Fact]
    public void A_shot_that_destroys_itself_on_its_first_contact_hits_only_one_of_two_targets_met_in_the_same_step()
    {
        SphereCollider a = Sphere("A", new Vector3(0f, 0f, 0.3f), 0.3f, probe: true);
        SphereCollider b = Sphere("B", new Vector3(0f, 0f, -0.3f), 0.3f, probe: true);
        SphereCollider shot = Sphere("Shot", new Vector3(10f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        ContactProbe shotProbe = shot.Probe();
        shotProbe.onEnter = _ => Object.Destroy(shot.gameObject);
        world.Step(0.02f);

        shot.transform.position = Vector3.Zero;
        world.Step(0.02f);
        Assert.Equal(new[] { "A" }, shotProbe.met);
        Assert.Equal(1, a.Probe().count);
        Assert.Equal(0, b.Probe().count);
        Frames(5);
        Assert.Equal(0, b.Probe().count);
    }

    // A callback that destroys at once, with nothing else waiting to be destroyed: what it took
    // away (the other side, or the object above it) hears of no contact after, in this step or later.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_side_destroyed_at_once_by_a_callback_hears_of_no_contact_after_it(bool parentGoes)
    {
        var holder = new GameObject("Holder");
        SphereCollider a = Sphere("A", new Vector3(0f, 0f, 0.3f), 0.3f, probe: true);
        SphereCollider b = Sphere("B", new Vector3(0f, 0f, -0.3f), 0.3f, probe: true);
        SphereCollider shot = Sphere("Shot", new Vector3(10f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        // The holder stands at the origin, so keeping the local pose leaves the shot where it was;
        // destroying the holder takes the shot with it.
        shot.transform.SetParent(holder.transform, false);
        ContactProbe shotProbe = shot.Probe();
        // The first target met takes the shot away at once; the second is met later in the same step.
        a.Probe().onEnter = _ => Object.DestroyImmediate(parentGoes ? holder : shot.gameObject);
        world.Step(0.02f);

        shot.transform.position = Vector3.Zero;
        world.Step(0.02f);
        // A is told before the shot: A counts the contact, its callback removes the shot, and so
        // the shot's own list stays empty even for this pair.
        Assert.Equal(1, a.Probe().count);
        Assert.Equal(0, b.Probe().count);
        Assert.Empty(shotProbe.met);
        Frames(3);
        Assert.Equal(0, b.Probe().count);
    }

    public enum Leave
    {
        DisableCollider,
        DeactivateObject,
        DisableBody,
    }

    /// <summary>
    /// The shot never moves, so only the switching can make a second contact. With DisableBody the
    /// collider stays on, but then neither side has a body, and such a pair is no contact.
    /// </summary>
    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DisableBody)]
    public void Turning_a_side_off_ends_its_contacts_at_once_so_turning_it_back_on_while_touching_is_a_new_contact(Leave how)
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, probe: true);
        SphereCollider shot = Sphere("Shot", new Vector3(0.2f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        world.Step(0.02f);
        Assert.Equal(1, target.Probe().count);

        Action<bool> set = how switch
        {
            Leave.DisableCollider => on => shot.enabled = on,
            Leave.DeactivateObject => on => shot.gameObject.SetActive(on),
            _ => on => shot.GetComponent<Rigidbody>()!.enabled = on,
        };
        set(false);
        Frames(3);
        Assert.Equal(1, target.Probe().count);
        set(true);
        world.Step(0.02f);
        Assert.Equal(2, target.Probe().count);
        Assert.Equal(2, shot.Probe().count);
    }

    // A crowd of shots stands in one target; one after another leaves, a new collider takes a
    // freed slot, and the target itself leaves and comes back: each leaving ends only its own
    // contacts, so what stays touching is never reported again and what comes back is.
    [Fact]
    public void A_side_leaving_ends_only_its_own_contacts_even_when_its_slot_is_taken_at_once()
    {
        SphereCollider target = Sphere("Target", Vector3.Zero, 1f, probe: true);
        var shots = new List<SphereCollider>();
        // Puts the shots at x = -0.8, -0.4, 0, 0.4 and 0.8, all within the target's reach of 1.2.
        for (int i = 0; i < 5; i++) shots.Add(Sphere($"Shot{i}", new Vector3(-0.8f + 0.4f * i, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true));
        // A second target touching two of the shots: its pairs share their chains with the first's.
        SphereCollider other = Sphere("Other", new Vector3(0.2f, 0f, 0.55f), 0.5f, probe: true);
        // The other target reaches 0.7 from its centre: Shot2 and Shot3 are about 0.59 away and
        // touch it, while Shot1 and Shot4 are about 0.81 away and do not.
        world.Step(0.02f);
        Assert.Equal(5, target.Probe().count);
        Assert.Equal(new[] { "Shot2", "Shot3" }, other.Probe().met);

        shots[1].enabled = false;
        shots[3].gameObject.SetActive(false);
        // Takes a slot just freed while the pairs of the old one are still on its partners' chains.
        SphereCollider late = Sphere("Late", new Vector3(0.1f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        Frames(3);
        Assert.Equal(6, target.Probe().count);
        Assert.Equal(new[] { "Shot2", "Shot3", "Late" }, other.Probe().met);
        // Counts by name because the shots are themselves triggers with bodies and stand close
        // enough to meet one another, so their lists may hold more than the target.
        Assert.All(new[] { shots[0], shots[2], shots[4] }, s => Assert.Equal(1, s.Probe().met.Count(n => n == "Target")));

        shots[1].enabled = true;
        world.Step(0.02f);
        Assert.Equal(7, target.Probe().count);
        Assert.Equal(2, shots[1].Probe().met.Count(n => n == "Target"));

        // On its return the target meets Shot0, Shot1, Shot2, Shot4 and Late, which takes its
        // count from 7 to 12. Shot3 is still inactive, and the other target's list must not grow,
        // since its own contacts never ended.
        target.gameObject.SetActive(false);
        world.Step(0.02f);
        target.gameObject.SetActive(true);
        world.Step(0.02f);
        // Back among the four shots still there and the late one: each a new contact, once.
        Assert.Equal(12, target.Probe().count);
        Assert.Equal(new[] { "Shot2", "Shot3", "Late" }, other.Probe().met);
        Assert.Equal(2, late.Probe().met.Count(n => n == "Target"));
        Assert.Equal(1, shots[3].Probe().met.Count(n => n == "Target"));
    }

    /// <summary>
    /// The root holds the only body, so both child colliders belong to it: they overlap each other
    /// but make no contact. A contact is told to the collider's own object and to the body's
    /// object, while the wall is given the child colliders' names, not the root's.
    /// </summary>
    [Fact]
    public void A_collider_on_a_child_reports_to_its_own_object_and_to_its_body_and_never_meets_its_siblings()
    {
        var root = new GameObject("Soldier");
        root.AddComponent<Rigidbody>().isKinematic = true;
        ContactProbe rootProbe = root.AddComponent<ContactProbe>();
        var hit = new GameObject("HitBox");
        hit.transform.SetParent(root.transform);
        hit.AddComponent<SphereCollider>().isTrigger = true;
        ContactProbe childProbe = hit.AddComponent<ContactProbe>();
        var other = new GameObject("Shield");
        other.transform.SetParent(root.transform);
        other.AddComponent<BoxCollider>().isTrigger = true;
        world.Step(0.02f);
        Assert.Equal(0, rootProbe.count);

        SphereCollider wall = Sphere("Wall", new Vector3(0.4f, 0f, 0f), 0.5f, probe: true);
        world.Step(0.02f);
        Assert.Equal(new[] { "Wall" }, childProbe.met);
        // The body's object hears from both of its colliders, each once.
        Assert.Equal(new[] { "Wall", "Wall" }, rootProbe.met);
        Assert.Equal(new[] { "HitBox", "Shield" }, wall.Probe().met);
    }

    [Fact]
    public void A_disabled_behaviour_still_hears_of_contacts_and_a_throwing_one_does_not_stop_the_other_side()
    {
        var errors = new List<Exception>();
        // Receives what callbacks throw, so it is set before the step that makes the contact. The
        // probe counts before it runs onEnter, so the target shows 1 despite the exception, and
        // the shot must still be told.
        world.exceptionHandler = errors.Add;
        SphereCollider target = Sphere("Target", Vector3.Zero, 0.5f, probe: true);
        target.Probe().enabled = false;
        SphereCollider shot = Sphere("Shot", new Vector3(10f, 0f, 0f), 0.2f, trigger: true, body: BodyKind.Kinematic, probe: true);
        target.Probe().onEnter = _ => throw new InvalidOperationException("boom");
        world.Step(0.02f);
        shot.transform.position = Vector3.Zero;
        world.Step(0.02f);
        Assert.Equal(1, target.Probe().count);
        Assert.Equal(1, shot.Probe().count);
        Assert.Single(errors);
    }

    /// <summary>Counts without keeping anything, so a step can be measured for allocations.</summary>
    private sealed class Counter : Behaviour
    {
        public int count;

        protected override void OnTriggerEnter(Collider other) => count++;
    }

    /// <summary>
    /// The pairs stand 2 apart with a reach of 0.6, so each shot meets only its own target. The
    /// hung joint makes the measured steps include spring work as well.
    /// </summary>
    [Fact]
    public void A_physics_step_with_contacts_starting_and_ending_allocates_nothing()
    {
        var shots = new List<Transform>();
        var counters = new List<Counter>();
        for (int i = 0; i < 40; i++)
        {
            var target = new GameObject("T" + i);
            target.transform.position = new Vector3(i * 2f, 0f, 0f);
            target.AddComponent<SphereCollider>().radius = 0.4f;
            counters.Add(target.AddComponent<Counter>());
            SphereCollider shot = Sphere("S" + i, new Vector3(i * 2f, 0f, 5f), 0.2f, trigger: true, body: BodyKind.Kinematic);
            shots.Add(shot.transform);
        }
        var hung = new GameObject("Hung");
        hung.AddComponent<SpringJoint>().connectedBody = shots[0].GetComponent<Rigidbody>();
        PhysicsWorld physics = world.GetService<PhysicsWorld>();

        void Run(int steps)
        {
            for (int s = 0; s < steps; s++)
            {
                // The shots spend two steps at their targets and two steps 5 units away. 100 is a
                // multiple of four, so a run ends apart and the next begins with a new contact: 25
                // + 25 = 50.
                for (int i = 0; i < shots.Count; i++) shots[i].position = new Vector3(i * 2f, 0f, (s % 4) < 2 ? 0f : 5f);
                // Calls the physics step itself instead of world.Step, so that the rest of a world
                // step is not measured.
                physics.OnFixedStep();
            }
        }

        // Runs once unmeasured, so that one-time costs such as JIT compilation do not count.
        Run(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One contact every four steps over the 200 steps run.
        Assert.All(counters, c => Assert.Equal(50, c.count));
    }
}
