namespace Plankfall.Engine;

/// <summary>How a <see cref="Rigidbody2D"/> moves.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, velocity and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity or by code; pushes dynamic bodies, is never pushed.</summary>
    Kinematic,

    /// <summary>Does not move on its own; code may still move its transform.</summary>
    Static,
}
