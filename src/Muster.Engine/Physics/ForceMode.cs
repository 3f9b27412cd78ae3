namespace Muster.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, spread over the next step and divided by the mass.</summary>
    Force = 0,

    /// <summary>An acceleration, spread over the next step, whatever the mass.</summary>
    Acceleration = 5,

    /// <summary>A change of momentum, applied at once and divided by the mass.</summary>
    Impulse = 1,

    /// <summary>A change of velocity, applied at once, whatever the mass.</summary>
    VelocityChange = 2,
}
