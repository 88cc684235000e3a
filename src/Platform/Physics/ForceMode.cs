namespace Velmora.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector. Both act at once; a steady push is an impulse of force × step length every physics step.</summary>
public enum ForceMode
{
    /// <summary>A momentum change: velocity changes by the vector divided by the mass.</summary>
    Impulse,

    /// <summary>A velocity change, whatever the mass.</summary>
    VelocityChange,
}
