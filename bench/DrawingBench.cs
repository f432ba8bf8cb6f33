/*
 * Measures what the desktop renderer costs by drawing one frozen frame of play in two ways in the
 * same window. The child process plays a session into a run, hands its render list and view to
 * both the renderer and a BareFrame, and times them in alternating rounds. BareFrame does its
 * conversion, uploads and text measuring in its constructor, so its draw only issues Raylib calls.
 * A second loop then steps the session and draws each new frame, timing the two parts separately.
 * Medians go to the parent process as reported values, and all drawing resources live inside the
 * lifetime of the window.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Plankfall.Desktop;
using Plankfall.Engine;
using Plankfall.Game;
using Raylib_cs;

namespace Plankfall.Bench;

/// <summary>
/// The desktop renderer against a bare Raylib loop that draws the same sprites and texts from
/// window coordinates worked out beforehand, both in a real window (under Xvfb where there is no
/// display), on one typical frame of play: the shaft, the ball and its trail, coins, the HUD.
/// </summary>
internal static unsafe class DrawingBench
{
    private const int WindowWidth = 540;
    private const int WindowHeight = 960;
    private const int Seed = 5;

    /// <summary>
    /// Both counts must be at least 1, because the medians index into the collected times. Each way
    /// of drawing gives rounds × framesPerRound samples, and the stepping loop runs for as many
    /// frames again.
    /// </summary>
    public static void Child(int rounds, int framesPerRound)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game opens its window, but without the vertical sync that would time the display instead.
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(WindowWidth, WindowHeight, "Plankfall drawing benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("no window could be opened");
        // Zero turns off Raylib's own frame limiter, which would otherwise make EndDrawing wait
        // and hide the cost of drawing.
        Raylib.SetTargetFPS(0);

        try
        {
            using var session = new PlaySession(Seed, buildsRenderList: true);
            // Into a run, with the view scrolling and the HUD counting.
            session.Frames(600);
            while (GameManager.Singleton is not { m_isGameRunning: true }) session.Step();
            var list = session.Engine.RenderList;
            var view = CanvasView.ForWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            // Both let go of their textures and fonts before the window, and its GL context, goes.
            using var renderer = new CanvasRenderer(session.Engine.Options.AssetRoot);
            // Takes its copy of the frame here. The session is not stepped again until both ways
            // have been timed, so they draw the same content throughout.
            using var bare = new BareFrame(list, view, session.Engine.Options.AssetRoot);

            var desktop = new List<double>();
            var direct = new List<double>();
            // Warm both up (textures uploaded, fonts rasterised), then take turns so drift hits both alike.
            Frames(() => renderer.Draw(list, view), framesPerRound, null);
            Frames(bare.Draw, framesPerRound, null);
            for (int round = 0; round < rounds; round++)
            {
                Frames(() => renderer.Draw(list, view), framesPerRound, desktop);
                Frames(bare.Draw, framesPerRound, direct);
            }
            Bench.Child.Report("renderer_ms", Median(desktop));
            Bench.Child.Report("bare_ms", Median(direct));
            Bench.Child.Report("commands", list.Commands.Count);

            // The game's frame as the window loop runs it: the engine's step (logic, physics, the
            // render list) between frames that are drawn and shown, so its caches are the ones the
            // drawing left behind, not those of a tight loop of steps.
            var steps = new List<double>();
            var draws = new List<double>();
            for (int i = 0; i < rounds * framesPerRound; i++)
            {
                long start = Stopwatch.GetTimestamp();
                session.Step();
                long stepped = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                renderer.Draw(session.Engine.RenderList, view);
                // Read before EndDrawing, so this covers issuing the draw calls but not the final
                // flush and buffer swap, unlike the times taken by Frames.
                draws.Add(Stopwatch.GetElapsedTime(stepped).TotalMilliseconds);
                Raylib.EndDrawing();
                steps.Add(Stopwatch.GetElapsedTime(start, stepped).TotalMilliseconds);
            }
            Bench.Child.Report("window_step_ms", Median(steps));
            // Integer arithmetic picks the index: with 600 steps it is 594, leaving five slower
            // steps above it.
            Bench.Child.Report("window_step_p99_ms", steps.Order().ElementAt(steps.Count * 99 / 100));
            Bench.Child.Report("window_draw_calls_ms", Median(draws));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Times whole frames, from BeginDrawing through the buffer swap in EndDrawing. With null for
    /// the times it only warms up.
    /// </summary>
    private static void Frames(Action draw, int count, List<double>? times)
    {
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            draw();
            Raylib.EndDrawing();
            times?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    /// <summary>
    /// Sorts a copy, so the list keeps its order. For an even count this is the upper of the two
    /// middle values, and an empty list throws.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>One frame's commands turned into plain Raylib calls, with every position, texture and font ready.</summary>
    private sealed class BareFrame : IDisposable
    {
        /// <summary>
        /// Dest.X and Dest.Y hold the quad's centre, with Origin at half its size, so rotation
        /// turns about the centre. A Texture with Id 0 marks a quad without a sprite.
        /// </summary>
        private readonly record struct Quad(Texture2D Texture, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint, bool Rounded);
        /// <summary>
        /// Utf8 points to unmanaged, zero-terminated memory that the BareFrame owns until Dispose.
        /// </summary>
        private readonly record struct Text(Font Font, IntPtr Utf8, Vector2 Position, float Size, Color Tint);
        private readonly record struct Line(Vector2 From, Vector2 To, float Thickness, Color Tint);
        private readonly record struct Circle(Vector2 Center, float Radius, Color Tint);

        private readonly List<Quad> quads = [];
        private readonly List<Text> texts = [];
        private readonly List<Line> lines = [];
        private readonly List<Circle> circles = [];
        /// <summary>
        /// Keyed by object identity, so an image shared by many quads is uploaded once and no
        /// pixels are compared.
        /// </summary>
        private readonly Dictionary<Plankfall.Engine.Image, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<int, Font> fonts = [];
        private readonly Rectangle canvas;
        private readonly Color background;

        /// <summary>
        /// Needs an open window, because it uploads textures and fonts. Commands are sorted into
        /// one list per kind and keep their order only within it.
        /// </summary>
        public BareFrame(RenderList list, CanvasView view, string assetRoot)
        {
            string fontFile = Path.Combine(assetRoot, "fonts", "DejaVuSans-Bold.ttf");
            canvas = new Rectangle(view.OffsetX, view.OffsetY, view.CanvasWidthInWindow, view.CanvasHeightInWindow);
            background = ToColor(list.Background);
            foreach (var c in list.Commands)
            {
                switch (c.Kind)
                {
                    case DrawKind.Quad: AddQuad(c, view); break;
                    case DrawKind.Line:
                        // Thin lines are held to one window pixel: a thickness of 0.02 at scale 40
                        // gives 0.8 and becomes 1.
                        lines.Add(new Line(view.ToWindow(c.Center), view.ToWindow(c.End), MathF.Max(1f, c.Thickness * view.Scale), ToColor(c.Color)));
                        break;
                    case DrawKind.Circle:
                        circles.Add(new Circle(view.ToWindow(c.Center), MathF.Abs(c.Size.x) * view.Scale, ToColor(c.Color)));
                        break;
                    case DrawKind.Text: AddText(c, view, fontFile); break;
                }
            }
        }

        public void Draw()
        {
            // Black fills the whole window first, so any part outside the canvas rectangle stays
            // black.
            Raylib.ClearBackground(Color.Black);
            Raylib.DrawRectangleRec(canvas, background);
            foreach (var q in quads)
            {
                if (q.Texture.Id != 0) Raylib.DrawTexturePro(q.Texture, q.Source, q.Dest, q.Origin, q.Rotation, q.Tint);
                else if (q.Rounded) Raylib.DrawRectangleRounded(new Rectangle(q.Dest.X - q.Origin.X, q.Dest.Y - q.Origin.Y, q.Dest.Width, q.Dest.Height), 0.5f, 8, q.Tint);
                else Raylib.DrawRectanglePro(q.Dest, q.Origin, q.Rotation, q.Tint);
            }
            foreach (var l in lines) Raylib.DrawLineEx(l.From, l.To, l.Thickness, l.Tint);
            foreach (var c in circles) Raylib.DrawCircleV(c.Center, c.Radius, c.Tint);
            foreach (var t in texts) Raylib.DrawTextEx(t.Font, (sbyte*)t.Utf8, t.Position, t.Size, 0f, t.Tint);
        }

        private void AddQuad(DrawCommand c, CanvasView view)
        {
            float w = MathF.Abs(c.Size.x) * view.Scale, h = MathF.Abs(c.Size.y) * view.Scale;
            // A quad with no area is dropped before its image is uploaded.
            if (w <= 0f || h <= 0f) return;
            var center = view.ToWindow(c.Center);
            var texture = c.Sprite is null ? default : Upload(c.Sprite.Image);
            // A negative source width makes DrawTexturePro mirror the image horizontally. Without
            // a sprite the texture is the default one, so the source is empty and goes unused.
            var source = new Rectangle(0, 0, c.FlipX ? -texture.Width : texture.Width, texture.Height);
            // Raylib turns clockwise for positive angles, so the negated angle turns a positive
            // Rotation counterclockwise. Corners count as rounded from half a window pixel up: a
            // radius of 0.01 at scale 40 gives 0.4 and stays square.
            quads.Add(new Quad(texture, source, new Rectangle(center.X, center.Y, w, h), new Vector2(w / 2f, h / 2f), -c.Rotation,
                ToColor(c.Color), c.CornerRadius * view.Scale >= 0.5f));
        }

        private void AddText(DrawCommand c, CanvasView view, string fontFile)
        {
            float size = c.FontSize * view.Scale;
            if (string.IsNullOrEmpty(c.Text) || size < 1f) return;
            // The font is rasterised at a whole pixel size from 8 to 256 but drawn at the exact
            // size: 23.6 uses the 24-pixel font, and 300 scales up the 256-pixel one. Texts that
            // round to the same size share a font.
            int pixels = Math.Clamp((int)MathF.Round(size), 8, 256);
            if (!fonts.TryGetValue(pixels, out var font))
            {
                font = Raylib.LoadFontEx(fontFile, pixels, null, 0);
                fonts[pixels] = font;
            }
            var center = view.ToWindow(c.Center);
            string[] rows = c.Text.Split('\n');
            for (int row = 0; row < rows.Length; row++)
            {
                // An empty row draws nothing but still takes up its height, since both the row
                // index and the row count include it.
                if (rows[row].Length == 0) continue;
                byte[] bytes = Encoding.UTF8.GetBytes(rows[row] + "\0");
                // Draw hands this pointer to Raylib on every frame, so the bytes live outside the
                // managed heap, where the collector cannot move them. Raylib reads up to the zero
                // byte.
                var utf8 = Marshal.AllocHGlobal(bytes.Length);
                Marshal.Copy(bytes, 0, utf8, bytes.Length);
                // Measured with the same size and zero spacing that Draw uses, otherwise centred
                // and right-aligned rows would be off.
                float width = Raylib.MeasureTextEx(font, (sbyte*)utf8, size, 0f).X;
                float x = c.Align switch
                {
                    TextAlign.Left => center.X,
                    TextAlign.Right => center.X - width,
                    _ => center.X - width / 2f,
                };
                // Centres the block of rows on the command's centre: two rows of size 20 around y
                // = 100 start at 80 and 100.
                float y = center.Y - rows.Length * size / 2f + row * size;
                texts.Add(new Text(font, utf8, new Vector2(x, y), size, ToColor(c.Color)));
            }
        }

        private Texture2D Upload(Plankfall.Engine.Image image)
        {
            if (textures.TryGetValue(image, out var texture)) return texture;
            // The pixels need to stay pinned only during the load, which copies them into the
            // texture before it returns.
            fixed (byte* pixels = image.Rgba)
            {
                var source = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = image.Width,
                    Height = image.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(source);
            }
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            textures[image] = texture;
            return texture;
        }

        private static Color ToColor(ColorRgba c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

        /// <summary>
        /// Adding 0.5 before the cast rounds to nearest: 0.5 gives 128, and 1 gives 255.5, cut to
        /// 255. Values outside 0 to 1 are clamped first, so the byte cannot wrap.
        /// </summary>
        private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

        /// <summary>
        /// Fonts and textures are released through their dictionaries, not through the quads and
        /// texts that share them, so each is unloaded once.
        /// </summary>
        public void Dispose()
        {
            foreach (var t in texts) Marshal.FreeHGlobal(t.Utf8);
            foreach (var texture in textures.Values) Raylib.UnloadTexture(texture);
            foreach (var font in fonts.Values) Raylib.UnloadFont(font);
        }
    }
}
