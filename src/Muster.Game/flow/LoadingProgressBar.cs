namespace Muster.Game;

/// <summary>Fills its image with the scene system's background loading progress, so the loading screen shows how far the level is.</summary>
public sealed class LoadingProgressBar : Behaviour
{
    public Image? fill;

    protected override void Awake()
    {
        if (fill == null) fill = GetComponent<Image>();
        if (fill == null)
        {
            Debug.LogError($"{name}: LoadingProgressBar needs an Image to fill.");
            enabled = false;
        }
    }

    protected override void Update()
    {
        if (SceneSystem.instance == null) return;
        fill!.fillAmount = SceneSystem.instance.loadingProgress;
    }
}
