namespace Muster.Game;

/// <summary>
/// The autoplay bot's choices, made from what the level shows and never written back: where the
/// player's army should walk (a world direction on the ground) or whether it should stand so its
/// idle scan attacks or builds. It walks to the best of: the densest nearby cluster of neutral
/// soldiers, a free building site, a clearly smaller army; it steers away from bigger armies and
/// keeps its aim inside the player's bound markers.
/// </summary>
internal sealed class AutoplayPolicy
{
    // Seconds between fresh looks at the level; the direction holds in between.
    internal const float DECISION_INTERVAL = 0.1f;

    // Neutral soldiers this close to one another count as one cluster.
    private const float CLUSTER_RADIUS = 3f;

    // Added to every distance, so a target next to the army does not score without bound.
    private const float DISTANCE_BIAS = 3f;

    // A free site is worth this many neutral soldiers (its reward and what it produces later).
    private const float SITE_VALUE = 8f;

    // An army dying hands 20 soldiers to its killer; that is what a smaller army is worth.
    private const float PREY_VALUE = 20f;

    // A rival is prey only when the player's army is at least this much bigger.
    private const float PREY_MARGIN = 1.3f;

    // Extra distance, beyond both armies' enemy scans, at which a bigger army is avoided.
    private const float DANGER_MARGIN = 4f;

    // How hard a bigger army pushes the aim away, against a pull of 1 towards the target.
    private const float FLEE_WEIGHT = 3f;

    // Fractions of the army's scan radii within which it stands to build or to attack.
    private const float SITE_STAND_FRACTION = 0.6f;
    private const float PREY_STAND_FRACTION = 0.7f;

    // Idle this long past the army's wait with nothing started: nothing here to do.
    private const float IDLE_GRACE = 0.6f;

    // After a stand that came to nothing, the army walks at least this long before standing again.
    private const float STAND_COOLDOWN = 2f;

    // Closer than this to a bound, the aim does not push further out.
    private const float EDGE_MARGIN = 0.5f;

    // Neutral soldiers and sites looked at per decision (the query finds them in creation order).
    private const int MAX_CANDIDATES = 512;

    // Radius of the level-wide queries when the army has no bound markers.
    private const float UNBOUNDED_REACH = 500f;

    // How far around the army enemy towers are looked for, and how far past a tower's range the bot keeps.
    private const float TOWER_WATCH = 30f;
    private const float TOWER_MARGIN = 2f;

    private readonly ArmyScan _scan = new();
    private readonly Vector2[] _neutrals = new Vector2[MAX_CANDIDATES];
    private int _neutralCount;

    // Enemy towers seen at the last decision: x, z and the radius to keep out of.
    private readonly Vector3[] _towers = new Vector3[16];
    private int _towerCount;

    private float _decisionTimer;
    private float _idleTimer;
    private float _cooldown;

    /// <summary>The army should stand (the pointer up) rather than walk.</summary>
    public bool stand { get; private set; } = true;

    /// <summary>The world direction (x, z) to walk in, a unit vector while walking.</summary>
    public Vector2 direction { get; private set; }

    /// <summary>What the last decision aimed at, for the log and tests.</summary>
    public AutoplayGoal goal { get; private set; }

    /// <summary>The point aimed at (x, z); the army's own centre while it stands with no target.</summary>
    public Vector2 target { get; private set; }

    /// <summary>Forgets everything about the last scene.</summary>
    public void Reset()
    {
        _decisionTimer = 0f;
        _idleTimer = 0f;
        _cooldown = 0f;
        stand = true;
        direction = Vector2.Zero;
        goal = AutoplayGoal.None;
        target = Vector2.Zero;
    }

    /// <summary>
    /// One frame: keeps the standing timers and, every <see cref="DECISION_INTERVAL"/> seconds,
    /// looks at the level again. <paramref name="armies"/> holds every army of the scene, the
    /// player's included; <paramref name="low"/> and <paramref name="high"/> are the bounds, when
    /// <paramref name="bounded"/>.
    /// </summary>
    public void Update(ArmyGridController me, List<ArmyGridController> armies, bool bounded, Vector2 low, Vector2 high, float dt)
    {
        if (_cooldown > 0f) _cooldown -= dt;
        TrackStanding(me, dt);
        _decisionTimer -= dt;
        if (_decisionTimer > 0f) return;
        _decisionTimer = DECISION_INTERVAL;
        Decide(me, armies, bounded, low, high);
    }

    // A stand whose idle scan started nothing gives up and walks on for a while.
    private void TrackStanding(ArmyGridController me, float dt)
    {
        ArmyStateMachine machine = me.StateMachine;
        bool idle = machine != null && ReferenceEquals(machine.currentState, machine.idleState);
        if (!stand || !idle)
        {
            _idleTimer = 0f;
            return;
        }
        _idleTimer += dt;
        if (_idleTimer < me.TimeBeforeAction + IDLE_GRACE) return;
        _idleTimer = 0f;
        _cooldown = STAND_COOLDOWN;
        _decisionTimer = 0f;
    }

    private bool NearTower(Vector2 point)
    {
        for (int i = 0; i < _towerCount; i++)
        {
            Vector3 t = _towers[i];
            if (Vector2.DistanceSquared(point, new Vector2(t.X, t.Y)) < t.Z * t.Z) return true;
        }
        return false;
    }

    private void Decide(ArmyGridController me, List<ArmyGridController> armies, bool bounded, Vector2 low, Vector2 high)
    {
        Vector3 c3 = me.ArmyCenterPosition();
        var pos = new Vector2(c3.X, c3.Z);
        int mine = me.Soldiers.Count;
        float reach = bounded ? Vector2.Distance(low, high) + DANGER_MARGIN : UNBOUNDED_REACH;

        // Bigger armies push the aim away, each the harder the closer it is.
        Vector2 flee = Vector2.Zero;
        bool threatened = false;
        float bestScore = 0f;
        Vector2 bestPoint = pos;
        AutoplayGoal bestGoal = AutoplayGoal.None;
        for (int i = 0; i < armies.Count; i++)
        {
            ArmyGridController other = armies[i];
            if (other == null || ReferenceEquals(other, me) || other.isDead || !other.enabled) continue;
            int theirs = other.Soldiers.Count;
            if (theirs == 0) continue;
            Vector3 o3 = other.ArmyCenterPosition();
            var o = new Vector2(o3.X, o3.Z);
            float d = Vector2.Distance(pos, o);
            if (theirs > mine)
            {
                float danger = DangerRadius(me, other);
                if (d < danger)
                {
                    threatened = true;
                    Vector2 away = d > 1e-4f ? (pos - o) / d : new Vector2(1f, 0f);
                    flee += away * (1f - d / danger);
                }
            }
            else if (theirs * PREY_MARGIN <= mine && InReach(bounded, low, high, o, me.EnemyCheckRadius))
            {
                float score = (PREY_VALUE + theirs) / (d + DISTANCE_BIAS);
                if (score > bestScore)
                {
                    bestScore = score;
                    bestPoint = o;
                    bestGoal = AutoplayGoal.Army;
                }
            }
        }

        // Finished enemy towers shoot whoever comes within their range: keep out of it.
        int hostile = _scan.Query(c3, TOWER_WATCH, me.EnemyLayerMask);
        _towerCount = 0;
        for (int i = 0; i < hostile && _towerCount < _towers.Length; i++)
        {
            BuildingController? b = _scan[i].GetComponent<BuildingController>();
            if (b == null || b.buildingType != BuildingController.BuildingType.Tower || !b.CanAttack()) continue;
            Vector3 t3 = b.transform.position;
            var t = new Vector2(t3.X, t3.Z);
            float danger = b.BuildingAttackRange + TOWER_MARGIN;
            _towers[_towerCount++] = new Vector3(t.X, t.Y, danger);
            float d = Vector2.Distance(pos, t);
            if (d < danger)
            {
                threatened = true;
                Vector2 away = d > 1e-4f ? (pos - t) / d : new Vector2(1f, 0f);
                flee += away * (1f - d / danger);
            }
        }
        _scan.Clear();

        CollectNeutrals(me, c3, reach);
        float recruitReach = me.SoldierCheckRadius;
        for (int i = 0; i < _neutralCount; i++)
        {
            Vector2 n = _neutrals[i];
            if (!InReach(bounded, low, high, n, recruitReach) || NearBiggerArmy(me, armies, n) || NearTower(n)) continue;
            float score = ClusterSize(i) / (Vector2.Distance(pos, n) + DISTANCE_BIAS);
            if (score > bestScore)
            {
                bestScore = score;
                bestPoint = n;
                bestGoal = AutoplayGoal.Neutrals;
            }
        }

        int sites = _scan.Query(c3, reach, me.BuildableLayerMask);
        for (int i = 0; i < sites && i < MAX_CANDIDATES; i++)
        {
            Vector3 s3 = _scan[i].transform.position;
            var s = new Vector2(s3.X, s3.Z);
            if (!InReach(bounded, low, high, s, me.BuildableCheckRadius) || NearBiggerArmy(me, armies, s) || NearTower(s)) continue;
            float score = SITE_VALUE / (Vector2.Distance(pos, s) + DISTANCE_BIAS);
            if (score > bestScore)
            {
                bestScore = score;
                bestPoint = s;
                bestGoal = AutoplayGoal.Site;
            }
        }
        _scan.Clear();

        if (bounded) bestPoint = Vector2.Clamp(bestPoint, low, high);
        goal = bestGoal;
        target = bestPoint;

        if (!threatened && WantsToStand(me, pos, bestGoal, bestPoint))
        {
            stand = true;
            direction = Vector2.Zero;
            return;
        }

        Vector2 toward = bestPoint - pos;
        float len = toward.Length();
        Vector2 aim = len > 1e-3f ? toward / len : Vector2.Zero;
        aim += flee * FLEE_WEIGHT;
        if (bounded) aim = KeepInside(pos, aim, flee, low, high);
        float aimLength = aim.Length();
        if (aimLength < 1e-4f)
        {
            // Nothing worth walking to and nothing to run from.
            stand = true;
            direction = Vector2.Zero;
            return;
        }
        stand = false;
        direction = aim / aimLength;
    }

    private bool WantsToStand(ArmyGridController me, Vector2 pos, AutoplayGoal what, Vector2 point)
    {
        ArmyStateMachine machine = me.StateMachine;
        ArmyState? state = machine == null ? null : machine.currentState;
        // An attack or a build under way goes on while nothing bigger comes near.
        if (machine != null && (ReferenceEquals(state, machine.attackState) || ReferenceEquals(state, machine.buildState))) return true;
        if (_cooldown > 0f) return false;
        float d = Vector2.Distance(pos, point);
        return what switch
        {
            AutoplayGoal.Site => d < me.BuildableCheckRadius * SITE_STAND_FRACTION,
            AutoplayGoal.Army => d < me.EnemyCheckRadius * PREY_STAND_FRACTION,
            _ => false,
        };
    }

    private static float DangerRadius(ArmyGridController me, ArmyGridController other) => me.EnemyCheckRadius + other.EnemyCheckRadius + DANGER_MARGIN;

    private static bool NearBiggerArmy(ArmyGridController me, List<ArmyGridController> armies, Vector2 point)
    {
        int mine = me.Soldiers.Count;
        for (int i = 0; i < armies.Count; i++)
        {
            ArmyGridController other = armies[i];
            if (other == null || ReferenceEquals(other, me) || other.isDead || !other.enabled) continue;
            if (other.Soldiers.Count <= mine) continue;
            Vector3 o3 = other.ArmyCenterPosition();
            if (Vector2.Distance(point, new Vector2(o3.X, o3.Z)) < DangerRadius(me, other)) return true;
        }
        return false;
    }

    private void CollectNeutrals(ArmyGridController me, Vector3 centre, float reach)
    {
        int n = _scan.Query(centre, reach, me.SoldierLayerMask);
        int kept = 0;
        for (int i = 0; i < n && kept < MAX_CANDIDATES; i++)
        {
            Vector3 p = _scan[i].transform.position;
            _neutrals[kept++] = new Vector2(p.X, p.Z);
        }
        _scan.Clear();
        _neutralCount = kept;
    }

    // Neutral soldiers within the cluster radius of neutral i, itself included.
    private float ClusterSize(int i)
    {
        Vector2 p = _neutrals[i];
        const float r2 = CLUSTER_RADIUS * CLUSTER_RADIUS;
        int count = 0;
        for (int j = 0; j < _neutralCount; j++)
        {
            if (Vector2.DistanceSquared(p, _neutrals[j]) <= r2) count++;
        }
        return count;
    }

    // Drops the parts of the aim that push into a bound the army is at; when that leaves nothing
    // while fleeing, slides along the wall.
    private static Vector2 KeepInside(Vector2 pos, Vector2 aim, Vector2 flee, Vector2 low, Vector2 high)
    {
        if ((pos.X <= low.X + EDGE_MARGIN && aim.X < 0f) || (pos.X >= high.X - EDGE_MARGIN && aim.X > 0f)) aim.X = 0f;
        if ((pos.Y <= low.Y + EDGE_MARGIN && aim.Y < 0f) || (pos.Y >= high.Y - EDGE_MARGIN && aim.Y > 0f)) aim.Y = 0f;
        if (aim.LengthSquared() > 1e-8f || flee.LengthSquared() < 1e-8f) return aim;
        // Cornered: go along the wall, towards the side with more room.
        Vector2 side = new(-flee.Y, flee.X);
        Vector2 mid = (low + high) * 0.5f;
        if (Vector2.Dot(side, mid - pos) < 0f) side = -side;
        return side;
    }

    // A point the army can get near enough to: inside the bounds, or outside by less than the reach of the scan that uses it.
    private static bool InReach(bool bounded, Vector2 low, Vector2 high, Vector2 point, float scanRadius)
        => !bounded || Vector2.Distance(Vector2.Clamp(point, low, high), point) < scanRadius;
}
