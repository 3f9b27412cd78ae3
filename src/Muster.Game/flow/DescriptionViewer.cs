namespace Muster.Game;

/// <summary>Holds a description text for an interface element; it has no behaviour.</summary>
public sealed class DescriptionViewer : Behaviour
{
    public string description = "";
}
