namespace TarvGames.SaveSystem;

/// <summary>A sample component: every press of the primary pointer adds 5 to its resource.</summary>
public sealed class LevelIncreaser : Behaviour
{
    public Resource? lp;

    protected override void Update()
    {
        bool pressed = Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);
        if (!pressed) return;
        if (lp == null)
        {
            Debug.LogError($"{name}: LevelIncreaser has no resource to increase.");
            enabled = false;
            return;
        }
        lp.Increase(5);
    }
}
