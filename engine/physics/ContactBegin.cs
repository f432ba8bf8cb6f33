namespace Plankfall.Engine;

/// <summary>A contact that began during a physics step, kept until it is delivered after the step.</summary>
internal struct ContactBegin
{
    public Collider2D A;
    public Collider2D B;
    public int GenerationA;
    public int GenerationB;
    public bool IsTrigger;
    public Vec2 VelocityA;
    public Vec2 VelocityB;
    public bool HasPoint;
    public Vec2 Point;

    /// <summary>Unit normal pointing from A toward B.</summary>
    public Vec2 NormalAToB;
}
