namespace TarvGames;

/// <summary>
/// A snapshot of where a transform is: world position, world rotation and local scale. A value:
/// copies are independent, and two snapshots are equal when every component matches exactly
/// (0 equals -0, NaN equals NaN).
/// </summary>
public struct TransformMoment : IEquatable<TransformMoment>
{
    public Vector3 position;
    public Quaternion rotation;
    public Vector3 localScale;

    /// <summary>Takes the snapshot of <paramref name="t"/> now.</summary>
    public TransformMoment(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        position = t.position;
        rotation = t.rotation;
        localScale = t.localScale;
    }

    /// <summary>Puts <paramref name="t"/> back where the snapshot was: world position, then world rotation, then local scale.</summary>
    public readonly void InjectToTransform(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.position = position;
        t.rotation = rotation;
        t.localScale = localScale;
    }

    public readonly bool Equals(TransformMoment other)
        => Same(position, other.position) && Same(rotation, other.rotation) && Same(localScale, other.localScale);

    public override readonly bool Equals(object? obj) => obj is TransformMoment other && Equals(other);

    public override readonly int GetHashCode()
    {
        unchecked
        {
            return (((Hash(position) * 397) ^ Hash(rotation)) * 397) ^ Hash(localScale);
        }
    }

    public static bool operator ==(TransformMoment left, TransformMoment right) => left.Equals(right);

    public static bool operator !=(TransformMoment left, TransformMoment right) => !left.Equals(right);

    // float.Equals treats NaN as equal to itself and 0 as equal to -0, and float.GetHashCode agrees with it.
    private static bool Same(Vector3 a, Vector3 b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    private static bool Same(Quaternion a, Quaternion b) => a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z) && a.W.Equals(b.W);

    private static int Hash(Vector3 v)
    {
        unchecked
        {
            return (((v.X.GetHashCode() * 397) ^ v.Y.GetHashCode()) * 397) ^ v.Z.GetHashCode();
        }
    }

    private static int Hash(Quaternion q)
    {
        unchecked
        {
            return (((((q.X.GetHashCode() * 397) ^ q.Y.GetHashCode()) * 397) ^ q.Z.GetHashCode()) * 397) ^ q.W.GetHashCode();
        }
    }
}
