using System.Numerics;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// A rectangle with rounded corners, turned about its centre, filled with a texture or a colour.
/// Raylib's own rounded rectangle can neither turn nor carry a texture, so this one is built from
/// slices fanning out from the centre.
/// </summary>
internal static class RoundedQuad
{
    private const int MinSegmentsPerCorner = 3;
    private const int MaxSegmentsPerCorner = 12;

    /// <param name="center">Centre in window pixels.</param>
    /// <param name="size">Width and height in window pixels.</param>
    /// <param name="radius">Corner radius in window pixels; more than half the shorter side is clamped.</param>
    /// <param name="rotation">Degrees, clockwise on the screen.</param>
    /// <param name="textureId">Texture to stretch over the quad; 0 fills with <paramref name="tint"/>.</param>
    public static void Draw(Vector2 center, Vector2 size, float radius, float rotation, uint textureId, bool flipX, Color tint)
    {
        float halfW = size.X * 0.5f, halfH = size.Y * 0.5f;
        radius = MathF.Min(radius, MathF.Min(halfW, halfH));
        int segments = Math.Clamp((int)MathF.Ceiling(radius / 3f), MinSegmentsPerCorner, MaxSegmentsPerCorner);
        int points = 4 * (segments + 1);

        Rlgl.CheckRenderBatchLimit(points * 4);
        Rlgl.PushMatrix();
        Rlgl.Translatef(center.X, center.Y, 0f);
        Rlgl.Rotatef(rotation, 0f, 0f, 1f);
        // Quads, as Raylib's own shapes use: opening a batch of triangles would drop the texture.
        Rlgl.SetTexture(textureId != 0 ? textureId : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);

        var previous = Perimeter(points - 1, segments, halfW, halfH, radius);
        for (int i = 0; i < points; i++)
        {
            var current = Perimeter(i, segments, halfW, halfH, radius);
            // One slice of the fan, its last corner doubled; Raylib culls slices wound the other way round.
            Vertex(Vector2.Zero, halfW, halfH, flipX);
            Vertex(current, halfW, halfH, flipX);
            Vertex(previous, halfW, halfH, flipX);
            Vertex(previous, halfW, halfH, flipX);
            previous = current;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.PopMatrix();
    }

    // Points run round the edge with the angle growing (clockwise on the screen, whose y points
    // down), starting at the lower right corner's arc.
    private static Vector2 Perimeter(int index, int segments, float halfW, float halfH, float radius)
    {
        int corner = index / (segments + 1);
        int step = index % (segments + 1);
        float angle = (corner * 90f + step * 90f / segments) * (MathF.PI / 180f);
        float cx = corner is 0 or 3 ? halfW - radius : radius - halfW;
        float cy = corner is 0 or 1 ? halfH - radius : radius - halfH;
        return new Vector2(cx + MathF.Cos(angle) * radius, cy + MathF.Sin(angle) * radius);
    }

    private static void Vertex(Vector2 local, float halfW, float halfH, bool flipX)
    {
        float u = (local.X + halfW) / (2f * halfW);
        float v = (local.Y + halfH) / (2f * halfH);
        Rlgl.TexCoord2f(flipX ? 1f - u : u, v);
        Rlgl.Vertex2f(local.X, local.Y);
    }
}
