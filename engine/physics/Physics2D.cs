namespace Plankfall.Engine;

/// <summary>World-wide physics settings of the running engine.</summary>
public static class Physics2D
{
    /// <summary>Acceleration of every body, scaled per body by <see cref="Rigidbody2D.GravityScale"/>.</summary>
    public static Vec2 Gravity
    {
        get => GameEngine.Require().Physics.Gravity;
        set => GameEngine.Require().Physics.Gravity = value;
    }
}
