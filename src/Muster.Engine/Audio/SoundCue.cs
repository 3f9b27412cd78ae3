namespace Muster.Engine;

/// <summary>The game's sound effects, one value per thing a player should hear.</summary>
public enum SoundCue
{
    /// <summary>A soldier joins an army (soft; many at once are heard as one).</summary>
    Recruit = 0,

    /// <summary>A soldier or a tower fires.</summary>
    Shot = 1,

    /// <summary>A projectile strikes a soldier or a building.</summary>
    Hit = 2,

    /// <summary>A soldier falls.</summary>
    SoldierFell = 3,

    /// <summary>A building site becomes a house or a tower.</summary>
    BuildingCompleted = 4,

    /// <summary>A building is knocked back to a free site.</summary>
    BuildingKnockedDown = 5,

    /// <summary>One of the countdown's last ten seconds passes.</summary>
    CountdownTick = 6,

    /// <summary>The player's army won the match.</summary>
    Victory = 7,

    /// <summary>The player's army lost the match.</summary>
    Defeat = 8,

    /// <summary>A button of the interface is pressed.</summary>
    Click = 9,
}

/// <summary>The music loops.</summary>
public enum MusicTrack
{
    None = 0,

    /// <summary>Logo, loading and other screens without a match.</summary>
    Menu = 1,

    /// <summary>A level being played.</summary>
    Match = 2,
}
