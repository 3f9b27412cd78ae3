namespace Muster.Game;

/// <summary>Lists its element's rectangle as an area the off-screen army markers stay out of, while it is shown.</summary>
public sealed class KeepMarkersOut : Behaviour
{
    protected override void OnEnable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt != null) ScreenAreas.AddKeepOut(rt!);
    }

    protected override void OnDisable()
    {
        RectTransform? rt = GetComponent<RectTransform>();
        if (rt != null) ScreenAreas.RemoveKeepOut(rt!);
    }
}
