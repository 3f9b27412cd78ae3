namespace Muster.Game;

/// <summary>
/// The bar over a completed building. It turns on once the building's health is exactly 100 (the
/// build step fills a completed site to its full health), follows the health smoothly, and turns
/// off when the building is knocked down.
/// </summary>
public class BuildingHealthBar : Behaviour
{
    // A fixed number, not MaxHealth: the bar appears for sites whose full health is 100.
    private const float SHOW_AT_HEALTH = 100f;
    private const float FOLLOW_RATE = 5f;

    public GameObject? healthBarObject;

    /// <summary>Its fill amount, 0 to 1, is the bar.</summary>
    public Image? healthBar;

    public BuildingController? buildingController;

    public bool turnedOn;

    protected override void Start()
    {
        string? missing = healthBarObject == null ? nameof(healthBarObject)
            : healthBar == null ? nameof(healthBar)
            : buildingController == null ? nameof(buildingController)
            : null;
        if (missing is null) return;
        Debug.LogError($"BuildingHealthBar on \"{name}\": \"{missing}\" is missing; it is disabled.");
        enabled = false;
    }

    protected override void Update()
    {
        BuildingController building = buildingController!;
        Image bar = healthBar!;
        if (building == null) return;

        bool follow = turnedOn;
        if (!turnedOn && building.Health == SHOW_AT_HEALTH)
        {
            healthBarObject!.SetActive(true);
            bar.fillAmount = 1f;
            turnedOn = true;
            follow = true;
        }
        if (follow && building.CalculateLookIndex() < 1f)
        {
            healthBarObject!.SetActive(false);
            bar.fillAmount = 0f;
            turnedOn = false;
        }
        bar.fillAmount = Mathf.Lerp(bar.fillAmount, building.Health / building.MaxHealth, Time.deltaTime * FOLLOW_RATE);
    }
}
