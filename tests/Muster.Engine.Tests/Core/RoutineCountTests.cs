namespace Muster.Engine.Tests.Core;

public sealed class RoutineCountTests : WorldTest
{
    private sealed class Runner : Behaviour
    {
    }

    // Switches its own object off in its last step, as a pooled shot does when its time runs out.
    private static IEnumerator OffAtTheEnd(GameObject go)
    {
        yield return null;
        go.SetActive(false);
    }

    private static IEnumerator Forever()
    {
        while (true) yield return null;
    }

    [Fact]
    public void A_routine_that_stops_itself_in_its_last_step_is_counted_off_once()
    {
        var shots = new List<Runner>();
        for (int i = 0; i < 3; i++) shots.Add(new GameObject("shot" + i).AddComponent<Runner>());
        Runner keeper = new GameObject("keeper").AddComponent<Runner>();
        keeper.StartCoroutine(Forever());
        foreach (Runner r in shots) r.StartCoroutine(OffAtTheEnd(r.gameObject));
        Assert.Equal(4, world.RoutineCount);

        Frames(2);
        Assert.Equal(1, world.RoutineCount);

        // The count is right, so switching the keeper off still stops its routine.
        keeper.gameObject.SetActive(false);
        Assert.Equal(0, world.RoutineCount);
        Assert.Null(keeper.firstLiveRoutine);
    }
}
