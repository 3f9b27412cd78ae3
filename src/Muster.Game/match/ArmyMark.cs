namespace Muster.Game;

/// <summary>The mark beside an army's entry on the leaderboard and the results screen.</summary>
public enum ArmyMark
{
    /// <summary>No mark: an army alive and not in the lead.</summary>
    None = 0,

    /// <summary>A crown: the living army with the most soldiers.</summary>
    Leader = 1,

    /// <summary>A skull: an army without soldiers.</summary>
    Beaten = 2,
}

/// <summary>How the marks look and which entry gets which.</summary>
public static class ArmyMarks
{
    public static readonly Color crownColor = new(1f, 0.80f, 0.18f, 1f);
    public static readonly Color skullColor = new(0.88f, 0.88f, 0.92f, 1f);

    /// <summary>
    /// The mark of the entry at <paramref name="place"/> (0 top) of a ranking whose living armies
    /// come first: the top entry is the leader while its army has soldiers, an army without soldiers
    /// is beaten.
    /// </summary>
    public static ArmyMark For(int place, int soldierCount, bool alive) =>
        !alive || soldierCount <= 0 ? ArmyMark.Beaten : place == 0 ? ArmyMark.Leader : ArmyMark.None;

    /// <summary>
    /// The mark of a living leaderboard entry while the match runs: every army with the top count
    /// wears the crown. Tied armies change places at each update, so a crown kept to the top place
    /// alone would jump between them.
    /// </summary>
    public static ArmyMark ForLive(int soldierCount, int topCount, bool alive) =>
        !alive || soldierCount <= 0 ? ArmyMark.Beaten : soldierCount == topCount ? ArmyMark.Leader : ArmyMark.None;

    /// <summary>Shows <paramref name="mark"/> on <paramref name="icon"/>: hidden for none, else the crown or the skull in its colour.</summary>
    public static void Show(Image? icon, ArmyMark mark)
    {
        if (icon == null) return;
        Image image = icon!;
        bool shown = mark != ArmyMark.None;
        if (image.gameObject.activeSelf != shown) image.gameObject.SetActive(shown);
        if (!shown) return;
        string sprite = mark == ArmyMark.Leader ? Sprites.CROWN : Sprites.SKULL;
        if (!ReferenceEquals(image.sprite, sprite)) image.sprite = sprite;
        Color c = mark == ArmyMark.Leader ? crownColor : skullColor;
        if (image.color != c) image.color = c;
    }
}
