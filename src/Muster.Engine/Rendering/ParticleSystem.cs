using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>
/// An emitter of small coloured particles (hits, deaths, builds, recruits). Its settings are the
/// <see cref="main"/>, <see cref="emission"/>, <see cref="shape"/> and <see cref="trails"/> modules;
/// its particles sit in a fixed buffer of <see cref="MainModule.maxParticles"/> that the world's
/// <see cref="RenderSystem"/> moves once per frame after every late update, in world space and
/// without allocating. Random draws use the shared <see cref="Random"/>, so a seeded run repeats.
/// <para>
/// <see cref="Play(bool)"/> starts a cycle: bursts timed at 0 are emitted at once at the emitter's
/// current place, so several plays in one frame at different places each show. Playing a system
/// that is still playing starts its cycle again and keeps the particles already out. Playing also
/// plays the particle systems on child objects, as effects are often built of several.
/// </para>
/// </summary>
public sealed partial class ParticleSystem : Behaviour, IRenderListItem
{
    /// <summary>Points kept per particle trail.</summary>
    public const int TRAIL_POINTS = 16;

    private const float GRAVITY = 9.81f;
    private const float MIN_DURATION = 0.05f;
    private const int MAX_PARTICLES = 100_000;

    [SerializeField] private MainModule _main = new();
    [SerializeField] private EmissionModule _emission = new();
    [SerializeField] private ShapeModule _shape = new();
    [SerializeField] private TrailModule _trails = new();

    [NonSerialized] private Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] private Vector3[] _trailPositions = Array.Empty<Vector3>();
    [NonSerialized] private double[] _trailTimes = Array.Empty<double>();
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private float _time;
    [NonSerialized] private float _rateCarry;
    [NonSerialized] private double _clock;
    [NonSerialized] private bool _hasPose;
    [NonSerialized] private Vector3 _posePosition;
    [NonSerialized] private Quaternion _poseRotation = Quaternion.Identity;
    [NonSerialized] private int _renderListIndex = -1;
    [NonSerialized] private object? _renderListOwner;

    int IRenderListItem.renderListIndex
    {
        get => _renderListIndex;
        set => _renderListIndex = value;
    }

    object? IRenderListItem.renderListOwner
    {
        get => _renderListOwner;
        set => _renderListOwner = value;
    }

    public MainModule main => _main;

    public EmissionModule emission => _emission;

    public ShapeModule shape => _shape;

    public TrailModule trails => _trails;

    /// <summary>True from <see cref="Play(bool)"/> until it stops emitting and its last particle has died.</summary>
    public bool isPlaying => _playing;

    /// <summary>True while the cycle runs and emits.</summary>
    public bool isEmitting => _emitting;

    public bool isStopped => !_playing;

    /// <summary>Particles alive now.</summary>
    public int particleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>The live particles; valid until the next frame step or play, emit or clear.</summary>
    public ReadOnlySpan<Particle> particles => new(_particles, 0, _count);

    /// <summary>Copies the live particles into <paramref name="buffer"/>; returns how many were written.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_particles, buffer, n);
        return n;
    }

    /// <summary>Points in the trail of particle <paramref name="particleIndex"/> (0 without a trail).</summary>
    public int GetTrailPointCount(int particleIndex)
    {
        CheckIndex(particleIndex);
        return _trails.enabled && _particles[particleIndex].hasTrail ? _particles[particleIndex].trailCount : 0;
    }

    /// <summary>Point <paramref name="pointIndex"/> of a particle's trail, 0 being the oldest; the particle itself is the head.</summary>
    public Vector3 GetTrailPoint(int particleIndex, int pointIndex)
    {
        CheckIndex(particleIndex);
        ref readonly Particle p = ref _particles[particleIndex];
        if (!p.hasTrail || (uint)pointIndex >= (uint)p.trailCount)
            throw new ArgumentOutOfRangeException(nameof(pointIndex), pointIndex, $"The trail has {(p.hasTrail ? p.trailCount : 0)} points.");
        return _trailPositions[particleIndex * TRAIL_POINTS + (p.trailOldest + pointIndex) % TRAIL_POINTS];
    }

    /// <summary>The colour a particle's trail is drawn in.</summary>
    public Color GetTrailColor(in Particle particle)
    {
        Color c = _trails.colorOverTrail * _trails.colorOverLifetime;
        return _trails.inheritParticleColor ? c * particle.color : c;
    }

    /// <summary>The width a particle's trail is drawn with.</summary>
    public float GetTrailWidth(in Particle particle) => particle.size * _trails.widthOverTrail;

    private void CheckIndex(int particleIndex)
    {
        if ((uint)particleIndex >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(particleIndex), particleIndex, $"{_count} particles are alive.");
    }

    // ------------------------------------------------------------ commands

    /// <summary>Starts (or restarts) the cycle of this system, and with <paramref name="withChildren"/> of the systems on its child objects.</summary>
    public void Play(bool withChildren = true)
    {
        if (isActiveAndEnabled) PlaySelf();
        else Debug.LogWarning($"{this}: Play was ignored because the particle system is not active and enabled.");
        if (withChildren) ForEachChild(transform, Command.Play);
    }

    /// <summary>Stops emitting; by default the particles already out live on.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        StopSelf(stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear);
        if (withChildren) ForEachChild(transform, stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear ? Command.StopAndClear : Command.Stop);
    }

    /// <summary>Removes every live particle; a system that was not emitting stops playing.</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForEachChild(transform, Command.Clear);
    }

    /// <summary>Emits <paramref name="count"/> particles now at the emitter's current place, whether or not it is playing.</summary>
    public void Emit(int count)
    {
        if (!isActiveAndEnabled)
        {
            Debug.LogWarning($"{this}: Emit was ignored because the particle system is not active and enabled.");
            return;
        }
        EnsureCapacity();
        SyncPose();
        EmitNow(count);
        if (_count > 0) _playing = true;
    }

    private enum Command
    {
        Play,
        Stop,
        StopAndClear,
        Clear,
    }

    private static void ForEachChild(Transform parent, Command command)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            ParticleSystem? ps = child.gameObject.GetComponent<ParticleSystem>();
            if (ps is not null && ps.isActiveAndEnabled)
            {
                switch (command)
                {
                    case Command.Play:
                        ps.PlaySelf();
                        break;
                    case Command.Stop:
                        ps.StopSelf(false);
                        break;
                    case Command.StopAndClear:
                        ps.StopSelf(true);
                        break;
                    default:
                        ps.ClearSelf();
                        break;
                }
            }
            ForEachChild(child, command);
        }
    }

    private void PlaySelf()
    {
        EnsureCapacity();
        SyncPose();
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        EmitCycleStart();
    }

    private void StopSelf(bool clear)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_count == 0) _playing = false;
    }

    private void ClearSelf()
    {
        _count = 0;
        if (!_emitting) _playing = false;
    }

    // ------------------------------------------------------------ lifecycle

    protected override void OnEnable()
    {
        _hasPose = false;
        World.Current.GetService<RenderSystem>().particleSystemList.Add(this);
        if (_main.playOnAwake) PlaySelf();
    }

    protected override void OnDisable()
    {
        RenderList<ParticleSystem>.Unlist(this);
        // A hidden effect is gone, not paused.
        _emitting = false;
        _playing = false;
        _count = 0;
    }

    // ------------------------------------------------------------ simulation

    /// <summary>One frame of <paramref name="dt"/> seconds: particles age, fall and move, then the cycle emits what came due.</summary>
    internal void Simulate(float dt)
    {
        if (!_playing && _count == 0) return;
        EnsureCapacity();
        SyncPose();
        if (dt <= 0f) return;
        _clock += dt;
        Vector3 fall = new(0f, -GRAVITY * _main.gravityModifier * dt, 0f);
        bool withTrails = _trailTimes.Length > 0;
        int i = 0;
        while (i < _count)
        {
            ref Particle p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                RemoveAt(i);
                continue;
            }
            p.velocity += fall;
            p.position += p.velocity * dt;
            if (p.hasTrail && withTrails) RecordTrail(i, ref p);
            i++;
        }
        if (_emitting) AdvanceCycle(dt);
        if (!_emitting && _count == 0) _playing = false;
    }

    private void AdvanceCycle(float dt)
    {
        float duration = MathF.Max(MIN_DURATION, _main.duration);
        float remaining = dt;
        // A frame longer than a cycle runs several cycles; the guard only stops a runaway loop.
        for (int guard = 0; remaining > 0f && _emitting && guard < 1000; guard++)
        {
            float t0 = _time;
            float left = duration - t0;
            bool reachesEnd = remaining >= left;
            float step = reachesEnd ? left : remaining;
            float t1 = reachesEnd ? duration : t0 + step;
            if (_emission.enabled)
            {
                _rateCarry += _emission.rateOverTime * step;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                EmitNow(n);
                EmitBursts(t0, t1, duration);
            }
            remaining -= step;
            _time = t1;
            if (!reachesEnd) break;
            if (_main.loop)
            {
                _time = 0f;
                EmitCycleStart();
            }
            else
            {
                _emitting = false;
            }
        }
    }

    private void EmitCycleStart()
    {
        if (!_emission.enabled) return;
        Burst[] bursts = _emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            if (bursts[b].time <= 0f) EmitNow(bursts[b].count);
        }
    }

    /// <summary>Emits the bursts (and their repeats) timed in (t0, t1] of the cycle; those at 0 belong to the cycle start.</summary>
    private void EmitBursts(float t0, float t1, float duration)
    {
        Burst[] bursts = _emission.bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            Burst burst = bursts[b];
            int cycles = Math.Max(1, burst.cycleCount);
            float interval = MathF.Max(0f, burst.repeatInterval);
            float first = MathF.Max(0f, burst.time);
            for (int c = 0; c < cycles; c++)
            {
                float at = first + c * interval;
                if (at >= duration) break;
                if (at > t0 && at <= t1 && at > 0f) EmitNow(burst.count);
                if (at > t1) break;
            }
        }
    }

    private void EmitNow(int count)
    {
        for (int k = 0; k < count && _count < _particles.Length; k++) Spawn();
    }

    private void Spawn()
    {
        SampleShape(out Vector3 localPosition, out Vector3 localDirection);
        ref Particle p = ref _particles[_count];
        p.position = _posePosition + Vector3.Transform(localPosition, _poseRotation);
        p.velocity = Vector3.Transform(localDirection, _poseRotation) * _main.startSpeed.Sample();
        float life = MathF.Max(1e-4f, _main.startLifetime.Sample());
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.size = _main.startSize.Sample();
        p.color = _main.startColor;
        p.trailOldest = 0;
        p.trailCount = 0;
        p.hasTrail = _trails.enabled && (_trails.ratio >= 1f || (_trails.ratio > 0f && Random.value < _trails.ratio));
        if (p.hasTrail)
        {
            EnsureTrailBuffers();
            int at = _count * TRAIL_POINTS;
            _trailPositions[at] = p.position;
            _trailTimes[at] = _clock;
            p.trailCount = 1;
        }
        _count++;
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        if (!_shape.enabled)
        {
            position = Vector3.Zero;
            direction = Vector3.UnitZ;
            return;
        }
        float radius = MathF.Max(0f, _shape.radius);
        switch (_shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                direction = Random.onUnitSphere;
                if (_shape.shapeType == ParticleSystemShapeType.Hemisphere) direction.Z = MathF.Abs(direction.Z);
                position = direction * (radius * MathF.Cbrt(Random.value));
                break;
            default:
                Vector2 q = Random.insideUnitCircle;
                float spread = MathF.Tan(Mathf.Clamp(_shape.angle, 0f, 89f) * Mathf.Deg2Rad);
                position = new Vector3(q.X * radius, q.Y * radius, 0f);
                direction = Vector3.Normalize(new Vector3(q.X * spread, q.Y * spread, 1f));
                break;
        }
    }

    private void RecordTrail(int index, ref Particle p)
    {
        int start = index * TRAIL_POINTS;
        double maxAge = MathF.Max(0f, _trails.lifetime) * p.startLifetime;
        while (p.trailCount > 0 && _clock - _trailTimes[start + p.trailOldest] > maxAge)
        {
            p.trailOldest = (p.trailOldest + 1) % TRAIL_POINTS;
            p.trailCount--;
        }
        if (p.trailCount > 0)
        {
            Vector3 newest = _trailPositions[start + (p.trailOldest + p.trailCount - 1) % TRAIL_POINTS];
            float min = _trails.minVertexDistance;
            if (Vector3.DistanceSquared(newest, p.position) < min * min) return;
        }
        if (p.trailCount == TRAIL_POINTS)
        {
            p.trailOldest = (p.trailOldest + 1) % TRAIL_POINTS;
            p.trailCount--;
        }
        int slot = start + (p.trailOldest + p.trailCount) % TRAIL_POINTS;
        _trailPositions[slot] = p.position;
        _trailTimes[slot] = _clock;
        p.trailCount++;
    }

    private void RemoveAt(int index)
    {
        int last = _count - 1;
        if (index != last)
        {
            _particles[index] = _particles[last];
            if (_trailTimes.Length > 0)
            {
                Array.Copy(_trailPositions, last * TRAIL_POINTS, _trailPositions, index * TRAIL_POINTS, TRAIL_POINTS);
                Array.Copy(_trailTimes, last * TRAIL_POINTS, _trailTimes, index * TRAIL_POINTS, TRAIL_POINTS);
            }
        }
        _count = last;
    }

    /// <summary>
    /// Brings the particles of a local-space system along with the emitter's move and turn since the
    /// last look, then remembers the emitter's place for emitting.
    /// </summary>
    private void SyncPose()
    {
        Transform t = transform;
        Vector3 position = t.position;
        Quaternion rotation = t.rotation;
        if (_hasPose && _count > 0 && _main.simulationSpace == ParticleSystemSimulationSpace.Local
            && (position != _posePosition || rotation != _poseRotation))
        {
            Quaternion turn = rotation * Quaternion.Inverse(_poseRotation);
            bool withTrails = _trailTimes.Length > 0;
            for (int i = 0; i < _count; i++)
            {
                ref Particle p = ref _particles[i];
                p.position = position + Vector3.Transform(p.position - _posePosition, turn);
                p.velocity = Vector3.Transform(p.velocity, turn);
                if (!p.hasTrail || !withTrails) continue;
                int start = i * TRAIL_POINTS;
                for (int k = 0; k < p.trailCount; k++)
                {
                    int slot = start + (p.trailOldest + k) % TRAIL_POINTS;
                    _trailPositions[slot] = position + Vector3.Transform(_trailPositions[slot] - _posePosition, turn);
                }
            }
        }
        _posePosition = position;
        _poseRotation = rotation;
        _hasPose = true;
    }

    private void EnsureCapacity()
    {
        int capacity = Math.Clamp(_main.maxParticles, 0, MAX_PARTICLES);
        if (_particles.Length == capacity) return;
        // Settings changed: a new buffer, keeping the particles that fit.
        var next = new Particle[capacity];
        _count = Math.Min(_count, capacity);
        Array.Copy(_particles, next, _count);
        _particles = next;
        if (_trailTimes.Length > 0)
        {
            var positions = new Vector3[capacity * TRAIL_POINTS];
            var times = new double[capacity * TRAIL_POINTS];
            Array.Copy(_trailPositions, positions, _count * TRAIL_POINTS);
            Array.Copy(_trailTimes, times, _count * TRAIL_POINTS);
            _trailPositions = positions;
            _trailTimes = times;
        }
    }

    private void EnsureTrailBuffers()
    {
        if (_trailTimes.Length == _particles.Length * TRAIL_POINTS) return;
        _trailPositions = new Vector3[_particles.Length * TRAIL_POINTS];
        _trailTimes = new double[_particles.Length * TRAIL_POINTS];
        // Particles emitted before trails were turned on have none.
        for (int i = 0; i < _count; i++) _particles[i].hasTrail = false;
    }
}
