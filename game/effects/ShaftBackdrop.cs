using Plankfall.Engine;

namespace Plankfall.Game;

/// <summary>
/// The shaft's walls behind the planks: far brickwork across the whole view and near pillars at its
/// sides, each a column of tiles that scrolls with the view at a share of its speed, the bricks
/// slower than the pillars, so the fall reads as depth. It sits on the main camera, after its
/// controller, and moves its tiles once the view has moved each frame. The pillars cover exactly
/// what the walls' colliders take of the view.
/// </summary>
public sealed class ShaftBackdrop : Component
{
    public const int FarOrder = -30;

    /// <summary>The pillars are the walls themselves: over the planks, whose ends may sit in them, under the ball and the bursts.</summary>
    public const int NearOrder = 4;

    /// <summary>Shares of the view's speed at which the far and the near layer scroll.</summary>
    public const float FarParallax = 0.35f;
    public const float NearParallax = 0.7f;

    /// <summary>The pillars cover exactly the part of the view the walls' colliders take.</summary>
    private const float PillarWidth = GameTuning.WallInset;
    private const float PillarTileHeight = 9.6f;

    private sealed class Column(float parallax, float tileHeight, Transform[] tiles)
    {
        public readonly float Parallax = parallax;
        public readonly float TileHeight = tileHeight;
        public readonly Transform[] Tiles = tiles;
    }

    private readonly List<Column> columns = [];
    private float halfHeight;
    private Camera? camera;

    /// <summary>The far bricks go on beyond the canvas in a wide or tall window, this much darker, so the column still reads as the shaft.</summary>
    public static readonly ColorRgba SurroundTint = new(0.42f, 0.45f, 0.55f, 1f);

    protected override void OnCreated()
    {
        var camera = GetComponent<Camera>();
        if (camera is null)
        {
            Log.Error("ShaftBackdrop: no Camera on its object; the shaft has no walls drawn behind it");
            return;
        }
        this.camera = camera;
        halfHeight = camera.OrthographicSize;
        float halfWidth = camera.HalfWidth;
        columns.Add(BuildColumn("FarBricks", 0f, new Vec2(halfWidth * 2f + 0.5f, halfHeight * 2f), EffectArt.Bricks, FarOrder, FarParallax));
        float pillarX = halfWidth - PillarWidth / 2f;
        var pillar = new Vec2(PillarWidth, PillarTileHeight);
        columns.Add(BuildColumn("LeftPillar", -pillarX, pillar, EffectArt.Pillar, NearOrder, NearParallax));
        columns.Add(BuildColumn("RightPillar", pillarX, pillar, EffectArt.Pillar, NearOrder, NearParallax));
        OnLateFrame();
    }

    protected override void OnLateFrame()
    {
        // Only the drawing reads the tiles, and each frame places them afresh: a session that builds
        // no render list (a headless run, a replay check) leaves them where they are.
        if (!GameObject.Engine.BuildsRenderList) return;
        float viewY = Transform.Position.y;
        foreach (var column in columns)
        {
            // How far the layer has slid, within one tile: the tiles take turns, so they never run out.
            float phase = viewY * column.Parallax / column.TileHeight;
            phase -= MathF.Floor(phase);
            var tiles = column.Tiles;
            for (int i = 0; i < tiles.Length; i++)
            {
                var local = tiles[i].LocalPosition;
                tiles[i].LocalPosition = new Vec3(local.x, -halfHeight + (i + 0.5f - phase) * column.TileHeight, local.z);
            }
        }
        ShowFarBricksBeyondCanvas();
    }

    private void ShowFarBricksBeyondCanvas()
    {
        if (camera is null || columns.Count == 0) return;
        var far = columns[0];
        float pixelsPerUnit = Screen.CanvasHeight / (2f * halfHeight);
        var size = new Vec2((camera.HalfWidth * 2f + 0.5f) * pixelsPerUnit, far.TileHeight * pixelsPerUnit);
        camera.Surround = new SurroundFill(EffectArt.Bricks, size, camera.WorldToScreenPoint(far.Tiles[0].Position), SurroundTint);
    }

    private Column BuildColumn(string name, float x, Vec2 tileSize, Sprite sprite, int order, float parallax)
    {
        int count = (int)MathF.Ceiling(2f * halfHeight / tileSize.y) + 1;
        var tiles = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            var tile = new GameObject(name, Transform);
            tile.Transform.LocalPosition = new Vec3(x, 0f, 0f);
            var renderer = tile.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            // A hair taller than the step between tiles, so no gap opens between them.
            renderer.Size = new Vec2(tileSize.x, tileSize.y + 0.02f);
            renderer.Order = order;
            tiles[i] = tile.Transform;
        }
        return new Column(parallax, tileSize.y, tiles);
    }
}
