namespace Plankfall.Engine;

/// <summary>
/// What a window wider or taller than the canvas shows beyond the canvas's edges: a picture laid
/// on as tiles of <see cref="TileSize"/> canvas pixels, continuing the grid through the tile
/// centred at <see cref="TileCenter"/>, and tinted. No sprite leaves the surround plain black.
/// </summary>
public readonly record struct SurroundFill(Sprite? Sprite, Vec2 TileSize, Vec2 TileCenter, ColorRgba Tint);
