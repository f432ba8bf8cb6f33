namespace Plankfall.Engine;

/// <summary>A drawable image. Drawn stretched to the size its renderer or widget gives.</summary>
public sealed class Sprite
{
    public Sprite(string name, Image image)
    {
        Name = name;
        Image = image;
    }

    public string Name { get; }
    public Image Image { get; }

    public override string ToString() => Name;
}
