/*
 * Checks how a house producer turns frame time into soldiers, either straight into the owner's
 * army or onto spawn points where they wait with a TagChecker. The constructor makes the spawner
 * and the owner army, and Producer then builds a site whose producer feeds that army. Tests step
 * the world with frames of a chosen length and read the timer, the fill and the two point lists.
 * In spawn-point mode a point moves from the free list to the taken list, and back once the
 * watcher sees its soldier recruited.
 */
namespace Muster.Game.Tests.Buildings;

public sealed class HouseSpawningTests : BuildingTest
{
    private readonly ArmyGridController _owner;

    public HouseSpawningTests()
    {
        MakeSpawner();
        _owner = MakeArmy("Owner", new Vector3(20f, 0f, 0f), gridPoints: 10);
    }

    /// <summary>A house producer already switched on for the owner; spawn-point mode gets the points listed.</summary>
    private BuildingSpawnInterval Producer(bool direct, int points, float interval = 1f)
    {
        Site site = NewSite(intervalSpawning: true);
        BuildingSpawnInterval producer = site.producer;
        producer.addToArmyAutomatically = direct;
        producer.spawnInterval = interval;
        producer.soldierPrefab = MakeSoldierTemplate();
        for (int i = 0; i < points; i++) producer.spawnPoints.Add(Child(site.building.transform, "SpawnPoint" + i, Ring(3f, i, 8)).gameObject.transform);
        producer.ArmyGridController = _owner;
        // Switched on last, so the first stepped frame already finds the template, the points and
        // the army in place.
        producer.IsSpawning = true;
        return producer;
    }

    /// <summary>
    /// Counts by watcher, so a recruited soldier is still included as long as its TagChecker
    /// exists.
    /// </summary>
    private static int Waiting() => Object.FindObjectsOfType<TagChecker>().Length;

    private int Produced(bool direct) => direct ? CountObjectsNamed("Soldier_Owner") : Waiting();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void With_an_interval_of_1_and_frames_of_0_4_a_soldier_comes_every_third_frame_and_the_fill_shows_the_time_to_it(bool direct, int points)
    {
        BuildingSpawnInterval producer = Producer(direct, points);
        var fills = new List<float>();
        var counts = new List<int>();

        for (int frame = 0; frame < 9; frame++)
        {
            world.Step(0.4f);
            fills.Add(producer.timerFill!.fillAmount);
            counts.Add(Produced(direct));
        }

        // The timer runs 0.4, 0.8, 1.2; the third value passes the interval of 1, a soldier comes
        // and the fill shows 0, not 0.2. The excess is dropped, which keeps the rhythm at exactly
        // three frames.
        Assert.Equal(new[] { 0.4f, 0.8f, 0f, 0.4f, 0.8f, 0f, 0.4f, 0.8f, 0f }, fills.Select(f => MathF.Round(f, 4)));
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2, 2, 2, 3 }, counts);
        if (direct)
        {
            // The army's own list is read two short frames later, too little time for a fourth
            // soldier.
            Frames(2);
            Assert.Equal(3, _owner.Soldiers.Count);
        }
    }

    [Fact]
    public void A_placed_soldier_stands_on_a_free_point_unturned_with_a_watcher_and_its_point_moves_to_the_taken_list()
    {
        BuildingSpawnInterval producer = Producer(direct: false, points: 3);
        // Copied before any frame, because the producer takes points out of its own list and the
        // last check needs the full set in order.
        List<Transform> all = producer.spawnPoints.ToList();

        Frames(3, 0.4f);

        TagChecker watcher = Assert.Single(Object.FindObjectsOfType<TagChecker>());
        Transform point = watcher.buildingSpawnPoint!;
        Assert.Contains(point, all);
        Assert.Same(producer, watcher.buildingSpawnInterval);
        Assert.Equal(point.position, watcher.transform.position);
        Assert.Equal(Quaternion.Identity, watcher.transform.rotation);
        Assert.Equal("Soldier", watcher.tag);
        Assert.Equal(new[] { point }, producer.occupiedSpawnPoints);
        Assert.Equal(all.Where(p => p != point), producer.spawnPoints);
    }

    [Fact]
    public void With_every_point_taken_production_pauses_until_a_soldier_is_recruited_and_its_point_comes_back_once()
    {
        BuildingSpawnInterval producer = Producer(direct: false, points: 2);
        // Six frames are two rounds of three, so both points are filled and the timer has just
        // returned to 0.
        Frames(6, 0.4f);
        Assert.Equal(2, Waiting());

        Frames(10, 0.4f);
        Assert.Equal(2, Waiting());
        // With no free point no time is gathered, so a point that comes back costs a whole new
        // interval.
        Assert.Equal(0f, producer.timerFill!.fillAmount);
        Assert.Equal(0f, producer.SpawnTimer);

        TagChecker recruit = Object.FindObjectsOfType<TagChecker>()[0];
        // Recruiting is seen by the watcher as a change of its own tag. The point returns in the
        // next frame, not at the assignment.
        recruit.tag = "Ally";
        Assert.Empty(producer.spawnPoints);
        world.Step(0.4f);
        Assert.True(recruit.addedToArmy);
        Assert.Equal(new[] { recruit.buildingSpawnPoint }, producer.spawnPoints);

        // The producer runs before the watcher in a frame, so it counts again from the next one.
        recruit.tag = "Enemy";
        // The second tag change must not return the point again. One soldier comes in these three
        // frames and takes the one free point; a double return would leave an entry in
        // spawnPoints.
        Frames(3, 0.4f);
        Assert.Equal(3, Waiting());
        Assert.Empty(producer.spawnPoints);
        Assert.Equal(2, producer.occupiedSpawnPoints.Count);
    }

    [Fact]
    public void A_waiting_soldier_destroyed_before_anyone_recruits_it_never_frees_its_point()
    {
        BuildingSpawnInterval producer = Producer(direct: false, points: 1);
        Frames(3, 0.4f);
        TagChecker waiting = Object.FindObjectsOfType<TagChecker>().Single();

        // The soldier still carries its first tag here, so the step that returns a point after a
        // recruit never happens. Ten frames of 0.4 would be enough for another soldier if the
        // point were free.
        Object.Destroy(waiting.gameObject);
        Frames(10, 0.4f);

        Assert.Empty(producer.spawnPoints);
        Assert.Single(producer.occupiedSpawnPoints);
        Assert.Equal(0, Waiting());
    }

    [Fact]
    public void Switched_off_the_timer_and_fill_hold_their_values_and_switched_on_again_it_continues_from_them()
    {
        BuildingSpawnInterval producer = Producer(direct: true, points: 0);
        Frames(2, 0.4f);

        producer.IsSpawning = false;
        Frames(5, 0.4f);
        Assert.Equal(0.8f, producer.SpawnTimer, 4);
        Assert.Equal(0.8f, producer.timerFill!.fillAmount, 4);
        Assert.Equal(0, Produced(true));

        producer.IsSpawning = true;
        // One frame is enough because 0.8 + 0.4 passes 1; a timer restarted from 0 would need
        // three.
        world.Step(0.4f);
        Assert.Equal(1, Produced(true));
    }

    [Fact]
    public void The_fill_takes_the_palette_colour_of_the_index_given()
    {
        BuildingSpawnInterval producer = Producer(direct: true, points: 0);
        Frames(1);

        producer.SetFillColor(1);

        Assert.Equal(teamColors[1], producer.timerFill!.color);
    }
}
