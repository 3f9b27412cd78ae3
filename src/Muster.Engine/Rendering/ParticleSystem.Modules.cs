using System;
using System.Numerics;

namespace Muster.Engine;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSystemSimulationSpace
{
    /// <summary>Particles move with the emitter (its moves and turns carry them along).</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the emitter moves.</summary>
    World = 1,
}

/// <summary>The volume new particles start in and the direction they leave in.</summary>
public enum ParticleSystemShapeType
{
    /// <summary>Anywhere in a ball of the shape's radius, flying outwards.</summary>
    Sphere = 0,

    /// <summary>The half of the ball on the emitter's +z side, flying outwards.</summary>
    Hemisphere = 1,

    /// <summary>A disc of the shape's radius across the emitter's z axis, flying along +z and spreading by up to the shape's angle at the rim.</summary>
    Cone = 2,
}

/// <summary>What <see cref="ParticleSystem.Stop(bool, ParticleSystemStopBehavior)"/> does with the particles already out.</summary>
public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear = 0,
    StopEmitting = 1,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color color;
    public float size;

    /// <summary>Seconds left to live.</summary>
    public float remainingLifetime;

    /// <summary>The whole life it was given when emitted.</summary>
    public float startLifetime;

    internal bool hasTrail;
    internal int trailOldest;
    internal int trailCount;

    /// <summary>0 when just emitted, 1 at the end of its life.</summary>
    public readonly float normalizedAge => startLifetime > 0f ? Mathf.Clamp01(1f - remainingLifetime / startLifetime) : 1f;
}

public sealed partial class ParticleSystem
{
    /// <summary>The system's main settings.</summary>
    [Serializable]
    public sealed class MainModule
    {
        /// <summary>Seconds of one emission cycle (at least 0.05).</summary>
        public float duration = 1f;

        /// <summary>Start a new cycle when one ends, until stopped.</summary>
        public bool loop;

        /// <summary>Play when the system is enabled (also when its scene starts).</summary>
        public bool playOnAwake;

        public FloatRange startLifetime = 1f;
        public FloatRange startSpeed = 5f;
        public FloatRange startSize = 0.2f;
        public Color startColor = Color.white;

        /// <summary>Share of world gravity (9.81 down) that pulls on the particles.</summary>
        public float gravityModifier;

        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.World;

        /// <summary>Most particles alive at once; more are not emitted.</summary>
        public int maxParticles = 256;
    }

    /// <summary>A number of particles emitted at once at a time of the cycle.</summary>
    [Serializable]
    public struct Burst
    {
        /// <summary>Seconds into the cycle.</summary>
        public float time;

        public int count;

        /// <summary>How many times it fires per cycle (0 counts as 1).</summary>
        public int cycleCount;

        /// <summary>Seconds between its repeats within the cycle.</summary>
        public float repeatInterval;

        public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0f)
        {
            this.time = time;
            this.count = count;
            this.cycleCount = cycleCount;
            this.repeatInterval = repeatInterval;
        }
    }

    /// <summary>How many particles are emitted: a steady rate and bursts.</summary>
    [Serializable]
    public sealed class EmissionModule
    {
        public bool enabled = true;

        /// <summary>Particles per second while the cycle runs.</summary>
        public float rateOverTime = 10f;

        public Burst[] bursts = Array.Empty<Burst>();

        public int burstCount => bursts.Length;

        public void SetBursts(Burst[] value) => bursts = value is null ? Array.Empty<Burst>() : (Burst[])value.Clone();
    }

    /// <summary>Where particles start and which way they leave; disabled, they start at the emitter flying along its +z.</summary>
    [Serializable]
    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 0.5f;

        /// <summary>Cone spread at the rim, in degrees (0 to 89).</summary>
        public float angle = 25f;
    }

    /// <summary>
    /// Ribbons behind particles. A trail keeps up to 16 points, lasts <see cref="lifetime"/> of its
    /// particle's life and ends with it. Its colour is <see cref="colorOverTrail"/> times
    /// <see cref="colorOverLifetime"/> (times the particle's colour with <see cref="inheritParticleColor"/>).
    /// </summary>
    [Serializable]
    public sealed class TrailModule
    {
        public bool enabled;

        /// <summary>Share of particles that get a trail, 0 to 1.</summary>
        public float ratio = 1f;

        /// <summary>How long a trail point lasts, as a share of its particle's whole life.</summary>
        public float lifetime = 0.5f;

        /// <summary>Trail width as a multiple of the particle's size.</summary>
        public float widthOverTrail = 1f;

        public Color colorOverTrail = Color.white;
        public Color colorOverLifetime = Color.white;
        public bool inheritParticleColor;

        /// <summary>Distance a particle moves before its trail takes a new point.</summary>
        public float minVertexDistance = 0.1f;
    }
}
