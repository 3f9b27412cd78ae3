namespace Muster.Game;

/// <summary>
/// What sets one kind of level apart from another beyond its difficulty: the arena's outline, the
/// share of towers among the building sites and how many sites there are, and the rivals'
/// temperament (how often they stand, how often they decide, how far they look for a fight, how
/// many there are and how large they start).
/// </summary>
public sealed record LevelTheme
{
    /// <summary>The name shown to the player, e.g. on the results screen.</summary>
    public required string name { get; init; }

    public ArenaShape shape { get; init; } = ArenaShape.Square;

    /// <summary>Share of the building sites that are towers, 0 to 1; the rest are houses.</summary>
    public float towerShare { get; init; } = 0.5f;

    /// <summary>Building sites relative to the curve's number.</summary>
    public float siteFactor { get; init; } = 1f;

    /// <summary>Neutral soldiers relative to the curve's number.</summary>
    public float neutralFactor { get; init; } = 1f;

    /// <summary>The chance that a rival's decision is to stand.</summary>
    public float rivalStandChance { get; init; } = 0.3f;

    /// <summary>Seconds between two decisions of a rival.</summary>
    public float rivalDecisionTime { get; init; } = 2.5f;

    /// <summary>The rivals' enemy scan radii relative to the curve's.</summary>
    public float aggression { get; init; } = 1f;

    /// <summary>Rivals added to (or, negative, taken from) the curve's count.</summary>
    public int extraRivals { get; init; }

    /// <summary>The rivals' starting size relative to the curve's, in full from the curve's plateau on (half as far from 1 on level 1).</summary>
    public float rivalSizeFactor { get; init; } = 1f;
}
