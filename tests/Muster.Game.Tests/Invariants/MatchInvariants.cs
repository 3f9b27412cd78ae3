using TarvGames.InputSystem;

namespace Muster.Game.Tests.Invariants;

/// <summary>
/// What must hold after every frame of a match, checked over the whole scene: every soldier has at
/// most one army and is listed there once; lists hold no destroyed or dead soldier; an army's
/// counter and leaderboard row show its list's size; a soldier carries its army's side, layer, tag
/// and colour; a completed building has one owner and was completed once per knock-down; a dead
/// army receives nothing; the player's army dying brings the results within a second.
/// </summary>
internal sealed class MatchInvariants
{
    // Game seconds the results may take to come up after the player's army has died.
    private const float PLAYER_DEATH_RESULTS_SECONDS = 1f;

    // Frames between two searches of the scene for every soldier.
    private const int SOLDIER_SEARCH_FRAMES = 10;

    private readonly ArmyGridController[] _armies;
    private readonly BuildingController[] _sites;
    private readonly int _allyLayer = LayerMask.NameToLayer(ConstantContainer.Tags.ALLY);
    private readonly int _enemyLayer = LayerMask.NameToLayer(ConstantContainer.Tags.ENEMY);
    private readonly int _buildableLayer = LayerMask.NameToLayer(ConstantContainer.Tags.BUILDABLE);
    private readonly Dictionary<BuildingController, (string tag, int knockDowns)> _owners = new();
    private readonly Dictionary<SoldierBase, ArmyGridController> _listedIn = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SoldierBase> _known = new(ReferenceEqualityComparer.Instance);
    private float _playerDeadFor = -1f;

    // Each kind of fault (its text without names and numbers): how often it was seen, and its first sighting.
    private readonly Dictionary<string, (int count, string first)> _faults = new();

    /// <summary>Frames in which any fault was seen, counted once per fault.</summary>
    public int faultCount { get; private set; }

    /// <summary>One line per kind of fault: how often, and the first sighting with its frame.</summary>
    public IEnumerable<string> Summary() => _faults.Values.OrderBy(f => f.first).Select(f => $"{f.count} x, first at {f.first}");

    public MatchInvariants()
    {
        _armies = Object.FindObjectsOfType<ArmyGridController>().Where(a => a.enabled).ToArray();
        _sites = Object.FindObjectsOfType<BuildingController>().Where(b => b.enabled).ToArray();
    }

    public IReadOnlyList<ArmyGridController> armies => _armies;

    /// <summary>Checks the scene after frame <paramref name="frame"/> of <paramref name="dt"/> seconds.</summary>
    public void Check(int frame, float dt)
    {
        CheckLists(frame);
        CheckSoldiers(frame);
        CheckBoard(frame);
        CheckSites(frame);
        CheckPlayerDeath(frame, dt);
    }

    private void Fault(int frame, string what)
    {
        faultCount++;
        string kind = System.Text.RegularExpressions.Regex.Replace(what, @"[0-9.]+|Soldier_\S+", "#");
        foreach (ArmyGridController a in _armies) kind = kind.Replace(a.armyName, "#", StringComparison.Ordinal);
        _faults[kind] = _faults.TryGetValue(kind, out var seen) ? (seen.count + 1, seen.first) : (1, $"frame {frame}: {what}");
    }

    private void CheckLists(int frame)
    {
        _listedIn.Clear();
        foreach (ArmyGridController army in _armies)
        {
            if (army.isDead && army.Soldiers.Count > 0)
                Fault(frame, $"dead army {army.armyName} holds {army.Soldiers.Count} soldiers");
            string side = army.armyType == ArmyGridController.ArmyType.Enemy ? ConstantContainer.Tags.ENEMY : ConstantContainer.Tags.ALLY;
            SoldierBase.ESoldierType type = army.armyType == ArmyGridController.ArmyType.Enemy ? SoldierBase.ESoldierType.Enemy : SoldierBase.ESoldierType.Ally;
            foreach (SoldierBase s in army.Soldiers)
            {
                if (s == null)
                {
                    Fault(frame, $"army {army.armyName} lists a destroyed soldier");
                    continue;
                }
                if (_listedIn.TryGetValue(s, out ArmyGridController? other))
                {
                    Fault(frame, ReferenceEquals(other, army)
                        ? $"army {army.armyName} lists {s.name} twice"
                        : $"{s.name} is listed by {other.armyName} and {army.armyName}");
                    continue;
                }
                _listedIn.Add(s, army);
                if (s.SoldierState == SoldierBase.ESoldierState.Dead) Fault(frame, $"army {army.armyName} lists dead soldier {s.name}");
                if (!ReferenceEquals(s.ArmyGridController, army))
                    Fault(frame, $"{s.name} is listed by {army.armyName} but names {(s.ArmyGridController == null ? "no army" : s.ArmyGridController.armyName)}");
                if (s.SoldierType != type || s.gameObject.layer != LayerMask.NameToLayer(side) || !s.CompareTag(side) || s.ColorIndex != army.colorIndex)
                    Fault(frame, $"{s.name} in {army.armyName} is {s.SoldierType}, layer {s.gameObject.layer}, tag {s.gameObject.tag}, colour {s.ColorIndex}; the army is {side}, colour {army.colorIndex}");
            }
            if (!army.isDead && army.ArmyUIController != null && army.ArmyUIController.CountText != NumberTexts.Count(army.Soldiers.Count))
                Fault(frame, $"counter of {army.armyName} shows {army.ArmyUIController.CountText} for {army.Soldiers.Count} soldiers");
        }
    }

    // Every living soldier that names an army is in its list; one that names none is neutral. The
    // scene is searched for soldiers now and then (a search every frame would double the run's
    // time); those found, and every listed one, are checked every frame.
    private void CheckSoldiers(int frame)
    {
        if (frame % SOLDIER_SEARCH_FRAMES == 0)
        {
            _known.RemoveWhere(s => s == null);
            _known.UnionWith(Object.FindObjectsOfType<SoldierBase>());
        }
        _known.UnionWith(_listedIn.Keys);
        foreach (SoldierBase s in _known)
        {
            if (s == null) continue;
            if (s.SoldierState == SoldierBase.ESoldierState.Dead) continue;
            ArmyGridController? army = s.ArmyGridController;
            if (army == null)
            {
                if (s.SoldierType != SoldierBase.ESoldierType.Neutral) Fault(frame, $"{s.name} has no army but is {s.SoldierType}");
                continue;
            }
            if (!_listedIn.TryGetValue(s, out ArmyGridController? listed) || !ReferenceEquals(listed, army))
                Fault(frame, $"{s.name} names army {army.armyName}{(army.isDead ? " (dead)" : "")} but is not in its list ({s.SoldierState}, health {s.Health})");
        }
    }

    private void CheckBoard(int frame)
    {
        LeaderboardManager? board = LeaderboardManager.Instance;
        if (board == null) return;
        foreach (RankObject? row in board.ranks)
        {
            if (row == null || row.nameText == null || row.scoreText == null || row.nameText.text.Length == 0) continue;
            ArmyGridController? army = _armies.FirstOrDefault(a => a.armyName == row.nameText.text);
            if (army == null) continue;
            if (row.scoreText.text != NumberTexts.Count(army.Soldiers.Count))
                Fault(frame, $"leaderboard row of {army.armyName} shows {row.scoreText.text} for {army.Soldiers.Count} soldiers");
        }
    }

    private void CheckSites(int frame)
    {
        foreach (BuildingController site in _sites)
        {
            int layer = site.gameObject.layer;
            string tag = site.gameObject.tag;
            bool owned = layer == _allyLayer || layer == _enemyLayer;
            if (site.completions > site.knockDowns + 1)
                Fault(frame, $"site {site.name} was completed {site.completions} times for {site.knockDowns} knock-downs");
            if (owned)
            {
                string side = layer == _allyLayer ? ConstantContainer.Tags.ALLY : ConstantContainer.Tags.ENEMY;
                if (tag != side) Fault(frame, $"site {site.name} is on layer {side} with tag {tag}");
                if (site.buildingType == BuildingController.BuildingType.Tower && site.buildingAttackController != null
                    && site.buildingAttackController.towerType.ToString() != side)
                    Fault(frame, $"tower {site.name} of side {side} shoots as {site.buildingAttackController.towerType}");
                if (_owners.TryGetValue(site, out var was) && was.tag != side && was.knockDowns == site.knockDowns)
                    Fault(frame, $"site {site.name} went from {was.tag} to {side} without being knocked down");
                _owners[site] = (side, site.knockDowns);
            }
            else
            {
                if (layer != _buildableLayer) Fault(frame, $"site {site.name} is on layer {layer}, neither owned nor free");
                _owners.Remove(site);
            }
        }
    }

    private void CheckPlayerDeath(int frame, float dt)
    {
        ArmyGridController? player = _armies.FirstOrDefault(a => a.isPlayer);
        if (player == null || !player.isDead || ResultsShown()) return;
        _playerDeadFor = _playerDeadFor < 0f ? 0f : _playerDeadFor + dt;
        if (_playerDeadFor > PLAYER_DEATH_RESULTS_SECONDS)
            Fault(frame, $"the player's army died {_playerDeadFor:0.00} s ago and no results screen has come");
    }

    /// <summary>The results screen is up.</summary>
    public static bool ResultsShown()
    {
        LevelEndUI? results = LevelEndUI.Instance;
        return results != null && results.leaderboardUI != null && results.leaderboardUI.activeInHierarchy;
    }
}
