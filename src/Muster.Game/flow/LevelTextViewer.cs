namespace Muster.Game;

/// <summary>
/// Shows a resource's amount as "Current level: N". It subscribes to the resource's change event while
/// enabled and unsubscribes when disabled, so the resource, which outlives scenes, never calls a
/// viewer that is gone.
/// </summary>
public sealed class LevelTextViewer : Behaviour
{
    public Resource? levelProgression;
    public Text? levelText;

    protected override void OnEnable()
    {
        if (levelProgression != null) levelProgression.OnValueChanged += SetText;
    }

    protected override void OnDisable()
    {
        if (levelProgression != null) levelProgression.OnValueChanged -= SetText;
    }

    protected override void Start()
    {
        levelText = GetComponent<Text>();
        if (levelProgression == null || levelText == null)
        {
            Debug.LogError($"{name}: LevelTextViewer needs a resource and a Text on the same object.");
            return;
        }
        SetText(levelProgression.Amount);
    }

    /// <summary>Writes the resource's current amount (the argument, when called from the change event).</summary>
    public void SetText(int amount)
    {
        if (levelText == null) return;
        int current = levelProgression != null ? levelProgression.Amount : amount;
        levelText.text = "Current level: " + current.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
