namespace Muster.Game;

/// <summary>
/// What the game's subsystems call where something a player should hear happens. Each call is one
/// line at its site; the rules of what is heard (only while a match runs, how often) live here
/// and in the cue rules <see cref="MatchSounds"/> sets.
/// </summary>
public static class GameSounds
{
    /// <summary>A soldier joined an army. Soldiers handed out at a level's start are not heard.</summary>
    public static void Recruited(SoldierBase soldier)
    {
        if (!MatchRunning()) return;
        Audio.Play(SoundCue.Recruit, soldier.transform.position);
    }

    /// <summary>A soldier or a tower fired from <paramref name="muzzle"/>.</summary>
    public static void Shot(Vector3 muzzle) => Audio.Play(SoundCue.Shot, muzzle);

    /// <summary>A projectile struck something at <paramref name="where"/>.</summary>
    public static void Hit(Vector3 where) => Audio.Play(SoundCue.Hit, where);

    /// <summary>A soldier fell.</summary>
    public static void Fell(SoldierBase soldier) => Audio.Play(SoundCue.SoldierFell, soldier.transform.position);

    /// <summary>A site became a house or a tower. Buildings a level starts with are not heard.</summary>
    public static void Completed(BuildingController building)
    {
        if (!MatchRunning()) return;
        Audio.Play(SoundCue.BuildingCompleted, building.transform.position);
    }

    /// <summary>A building was knocked back to a free site.</summary>
    public static void KnockedDown(BuildingController building) => Audio.Play(SoundCue.BuildingKnockedDown, building.transform.position);

    /// <summary>
    /// The match ended: the victory sting when the player's living army is the winner, else the
    /// defeat sting; heard once per match however often the end is announced.
    /// </summary>
    public static void MatchEnded(ArmyGridController? winner, bool playerDied)
    {
        bool won = !playerDied && winner != null && winner!.isPlayer && !winner.isDead;
        MatchSounds.Of(World.Current).MatchEnded(won);
    }

    private static bool MatchRunning()
    {
        GameTimer? timer = GameTimer.Instance;
        return timer != null && timer!.canPlay;
    }
}
