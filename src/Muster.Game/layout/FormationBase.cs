namespace Muster.Game;

/// <summary>A formation: a sequence of local positions for a group of units, with an optional noise offset.</summary>
public abstract class FormationBase : Behaviour
{
    [SerializeField] private float _noise;

    /// <summary>Spacing factor offered to formations.</summary>
#pragma warning disable IDE1006 // a field scene files set by this name
    public float Spread = 1f;
#pragma warning restore IDE1006

    /// <summary>The formation's local positions, computed as they are asked for.</summary>
    public abstract IEnumerable<Vector3> EvaluatePoints();

    /// <summary>(n, 0, n) with n the 2D Perlin noise at the position's x and z scaled by the noise setting.</summary>
    public Vector3 GetNoise(Vector3 pos)
    {
        float n = PerlinNoise.Sample(pos.X * _noise, pos.Z * _noise);
        return new Vector3(n, 0f, n);
    }
}
