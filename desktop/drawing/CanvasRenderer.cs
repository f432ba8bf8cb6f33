using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Desktop;

/// <summary>
/// Draws the engine's render list straight into the window: every command is mapped from canvas
/// pixels to window pixels as it is drawn, so sprites and text are sampled once at their final size.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    // Rounding smaller than this is not seen, and square corners are cheaper to draw.
    private const float MinCornerPixels = 0.5f;

    private readonly TextureCache textures = new();
    private readonly FontCache fonts;
    private byte[] utf8 = new byte[256];

    public CanvasRenderer(string assetRoot)
    {
        fonts = new FontCache(assetRoot);
    }

    /// <summary>
    /// Uploads the sprites and rasterises the text sizes the warm-up has found, for up to
    /// <paramref name="budget"/>: the frame that first shows the game scene then draws from
    /// textures and fonts that are ready.
    /// </summary>
    public void PrepareAhead(in CanvasView view, TimeSpan budget)
    {
        if (!view.IsUsable) return;
        long start = Stopwatch.GetTimestamp();
        fonts.BeginFrame(view.Scale);
        while (Stopwatch.GetElapsedTime(start) < budget)
        {
            if (ArtAhead.SpritesToPrepare.TryDequeue(out var sprite)) textures.TryGet(sprite.Image, out _);
            else if (GameSceneWarmup.TextSizesToPrepare.TryDequeue(out float size)) fonts.Prepare(size * view.Scale);
            else return;
        }
    }

    /// <summary>
    /// Rasterises the fonts of the texts <paramref name="engine"/>'s loaded scene shows, for a view
    /// of <paramref name="view"/>'s scale, on the calling thread: a worker does it while the window
    /// opens, and the first frame only uploads them. A scale that turns out otherwise costs nothing
    /// but the worker's time.
    /// </summary>
    public void RasteriseTextAhead(GameEngine engine, in CanvasView view)
    {
        if (!view.IsUsable) return;
        foreach (var obj in engine.Objects)
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var component in obj.Components)
            {
                if (component is Label { Enabled: true } label && label.Text.Length > 0)
                {
                    fonts.RasteriseAhead(label.FontSize * MathF.Abs(label.Transform.LossyScale.y) * view.Scale);
                }
            }
        }
    }

    /// <summary>
    /// Under the JIT the first frame would compile its caches' lookups and the render list's
    /// reads, generic code over Raylib's and the engine's structs that precompiling cannot hold
    /// (~1.4 ms of that frame for the caches): calling them once on throwaway tables, on the thread
    /// that builds the game, compiles them there instead.
    /// </summary>
    public static void CompileLookups()
    {
        if (!RuntimeFeature.IsDynamicCodeCompiled) return;
        var list = new RenderList();
        list.Add(default);
        _ = list.Commands.Count;
        _ = list.Commands[0].Kind;
        list.Clear();
        var image = new Plankfall.Engine.Image(1, 1, new byte[4]);
        var textures = new Dictionary<Plankfall.Engine.Image, Texture2D>(ReferenceEqualityComparer.Instance);
        textures.TryGetValue(image, out _);
        textures[image] = default;
        foreach (var texture in textures.Values) _ = texture.Id;
        var fonts = new Dictionary<int, Font>();
        fonts.TryGetValue(1, out _);
        fonts[1] = default;
        foreach (var font in fonts.Values) _ = font.BaseSize;
        _ = fonts.Count;
        fonts.Clear();
        textures.Clear();
    }

    public void Draw(RenderList list, in CanvasView view) => Draw(list, view, over: false);

    /// <summary>Draws <paramref name="list"/> over what this frame drew already, without its background: a screen over a stage.</summary>
    public void DrawOver(RenderList list, in CanvasView view) => Draw(list, view, over: true);

    private void Draw(RenderList list, in CanvasView view, bool over)
    {
        if (!over) Raylib.ClearBackground(Color.Black);
        if (!view.IsUsable) return;
        if (!over)
        {
            var dpi = Raylib.GetWindowScaleDPI();
            dpiScale = float.IsFinite(dpi.X) && dpi.X >= 1f ? dpi.X : 1f;
            fonts.BeginFrame(view.Scale * dpiScale);
            fonts.NextFrame();
        }

        int left = (int)MathF.Round(view.OffsetX), top = (int)MathF.Round(view.OffsetY);
        int width = (int)MathF.Round(view.CanvasWidthInWindow), height = (int)MathF.Round(view.CanvasHeightInWindow);
        if (!over && (left > 0 || top > 0)) DrawSurround(list.Surround, view);
        // Whatever the world puts beyond the canvas edges stays out of the bars.
        Raylib.BeginScissorMode(left, top, width, height);
        if (!over) Raylib.DrawRectangle(left, top, width, height, ToColor(list.Background));

        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            switch (command.Kind)
            {
                case DrawKind.Quad: DrawQuad(command, view); break;
                case DrawKind.Line: DrawLine(command, view); break;
                case DrawKind.Circle: DrawCircle(command, view); break;
                case DrawKind.Text: DrawText(command, view); break;
            }
        }
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Lays the surround's tiles over the whole window, on the canvas's grid, before the canvas is
    /// drawn over its part: the bars of a wide or tall window show the game going on, dimmed.
    /// </summary>
    private void DrawSurround(in SurroundFill fill, in CanvasView view)
    {
        if (fill.Sprite is null || fill.TileSize.x < 1f || fill.TileSize.y < 1f || !textures.TryGet(fill.Sprite.Image, out var texture)) return;
        var windowLow = view.ToCanvas(new Vector2(0f, Raylib.GetScreenHeight()));
        var windowHigh = view.ToCanvas(new Vector2(Raylib.GetScreenWidth(), 0f));
        int firstColumn = (int)MathF.Floor((windowLow.x - fill.TileCenter.x) / fill.TileSize.x);
        int lastColumn = (int)MathF.Ceiling((windowHigh.x - fill.TileCenter.x) / fill.TileSize.x);
        int firstRow = (int)MathF.Floor((windowLow.y - fill.TileCenter.y) / fill.TileSize.y);
        int lastRow = (int)MathF.Ceiling((windowHigh.y - fill.TileCenter.y) / fill.TileSize.y);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // A hair larger than the step between tiles, so no seam shows between them.
        float w = fill.TileSize.x * view.Scale + 1f, h = fill.TileSize.y * view.Scale + 1f;
        var tint = ToColor(fill.Tint);
        for (int column = firstColumn; column <= lastColumn; column++)
        {
            for (int row = firstRow; row <= lastRow; row++)
            {
                var center = view.ToWindow(fill.TileCenter + new Vec2(column * fill.TileSize.x, row * fill.TileSize.y));
                Raylib.DrawTexturePro(texture, source, new Rectangle(center.X, center.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), 0f, tint);
            }
        }
    }

    private void DrawQuad(in DrawCommand command, in CanvasView view)
    {
        var center = view.ToWindow(command.Center);
        float w = MathF.Abs(command.Size.x) * view.Scale, h = MathF.Abs(command.Size.y) * view.Scale;
        if (w <= 0f || h <= 0f) return;
        // The canvas turns counter-clockwise with y up; the window's y runs down, so the angle flips.
        float rotation = -command.Rotation;
        var tint = ToColor(command.Color);
        var texture = default(Texture2D);
        if (command.Sprite is not null && !textures.TryGet(command.Sprite.Image, out texture)) return;

        float radius = command.CornerRadius * view.Scale;
        if (radius >= MinCornerPixels)
        {
            RoundedQuad.Draw(center, new Vector2(w, h), radius, rotation, texture.Id, command.FlipX, tint);
            return;
        }
        var dest = new Rectangle(center.X, center.Y, w, h);
        var origin = new Vector2(w * 0.5f, h * 0.5f);
        if (command.Sprite is null)
        {
            Raylib.DrawRectanglePro(dest, origin, rotation, tint);
            return;
        }
        var source = new Rectangle(0, 0, command.FlipX ? -texture.Width : texture.Width, texture.Height);
        Raylib.DrawTexturePro(texture, source, dest, origin, rotation, tint);
    }

    private static void DrawLine(in DrawCommand command, in CanvasView view)
    {
        float thickness = MathF.Max(1f, command.Thickness * view.Scale);
        Raylib.DrawLineEx(view.ToWindow(command.Center), view.ToWindow(command.End), thickness, ToColor(command.Color));
    }

    private static void DrawCircle(in DrawCommand command, in CanvasView view)
    {
        float radius = MathF.Abs(command.Size.x) * view.Scale;
        if (radius <= 0f) return;
        Raylib.DrawCircleV(view.ToWindow(command.Center), radius, ToColor(command.Color));
    }

    private float dpiScale = 1f;

    private unsafe void DrawText(in DrawCommand command, in CanvasView view)
    {
        var text = command.TextChars.Span;
        float pixelSize = command.StaysReadable ? ReadableText.Size(command.FontSize * view.Scale) : command.FontSize * view.Scale;
        if (text.IsEmpty || pixelSize < 1f) return;

        // On a scaled display the window's pixels are larger than the screen's: the glyphs are made
        // at the screen's own size, then drawn at the window's, so text stays sharp.
        var font = fonts.For(pixelSize * dpiScale);
        float spacing = FontCache.IsBuiltIn(font) ? pixelSize / 10f : 0f;
        int length = Encode(text);
        int lines = 1;
        for (int i = 0; i < length; i++)
        {
            if (utf8[i] == (byte)'\n') lines++;
        }

        var position = view.ToWindow(command.Center);
        float rotation = -command.Rotation;
        var tint = ToColor(command.Color);
        float blockTop = lines * pixelSize * 0.5f;
        fixed (byte* bytes = utf8)
        {
            int start = 0, line = 0;
            while (start <= length)
            {
                int end = start;
                while (end < length && utf8[end] != (byte)'\n') end++;
                // Each line is drawn on its own so it can be aligned on its own.
                bytes[end] = 0;
                var lineText = (sbyte*)(bytes + start);
                if (end > start)
                {
                    float lineWidth = Raylib.MeasureTextEx(font, lineText, pixelSize, spacing).X;
                    float alignX = command.Align switch
                    {
                        TextAlign.Left => 0f,
                        TextAlign.Right => lineWidth,
                        _ => lineWidth * 0.5f,
                    };
                    var origin = new Vector2(alignX, blockTop - line * pixelSize);
                    Raylib.DrawTextPro(font, lineText, position, origin, rotation, pixelSize, spacing, tint);
                }
                start = end + 1;
                line++;
            }
        }
    }

    /// <summary>Writes <paramref name="text"/> as UTF-8 into the reused buffer, with room for a terminator; returns its length.</summary>
    private int Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetByteCount(text) + 1;
        if (utf8.Length < needed) utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        int length = Encoding.UTF8.GetBytes(text, utf8);
        utf8[length] = 0;
        return length;
    }

    private static Color ToColor(ColorRgba c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        textures.Dispose();
        fonts.Dispose();
    }
}
