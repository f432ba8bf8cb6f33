using System.Globalization;
using System.Text;
using Plankfall.Engine;
using Plankfall.Game;

namespace Plankfall.Server.Web;

/// <summary>
/// Draws a <see cref="RunTrace"/> as a small SVG: the shaft cut into columns set side by side, so a
/// long fall still fits a phone's width, with the planks the ball met in their game colours, the
/// coins it took and a ring where it ended. It holds only numbers and fixed text, never a name.
/// </summary>
public static class RunPicture
{
    public const string ContentType = "image/svg+xml";

    private const float Gap = 2f;
    private const int MaxColumns = 24;
    // Depth per column, in units, at which one column is as tall as it is wide times this.
    private const float ColumnsPerDepth = 1f / 30f;

    public static string Svg(RunTrace trace)
    {
        if (trace.Path.Count == 0) return Frame(22.5f, 40f, new StringBuilder(), "No path was recorded for this run.");
        float width = Math.Max(trace.HalfWidth * 2f, 1f);
        float top = trace.Path.Max(p => p.y) + 1f;
        float bottom = Math.Min(trace.Path.Min(p => p.y), trace.Planks.Count > 0 ? trace.Planks.Min(p => p.Y) : top) - 1f;
        float depth = top - bottom;
        int columns = Math.Clamp((int)MathF.Round(MathF.Sqrt(depth * ColumnsPerDepth)), 1, MaxColumns);
        float height = MathF.Ceiling(depth / columns);
        var layout = new Layout(top, height, width, trace.HalfWidth, columns);

        var body = new StringBuilder();
        for (int c = 0; c < columns; c++)
            body.Append(CultureInfo.InvariantCulture, $"<rect class=\"shaft\" x=\"{N(c * (width + Gap))}\" y=\"0\" width=\"{N(width)}\" height=\"{N(height)}\"/>");
        foreach (var plank in trace.Planks)
        {
            var (x, y) = layout.Place(plank.X - plank.Width / 2f, plank.Y + plank.Height / 2f);
            body.Append(CultureInfo.InvariantCulture,
                $"<rect class=\"{KindClass(plank.Kind)}\" x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(plank.Width)}\" height=\"{N(Math.Max(plank.Height, 0.5f))}\" rx=\"0.2\"/>");
        }
        AppendPath(body, trace.Path, layout);
        foreach (var coin in trace.Coins)
        {
            var (x, y) = layout.Place(coin.X, coin.Y);
            body.Append(CultureInfo.InvariantCulture, $"<circle class=\"{CoinClass(coin.Worth)}\" cx=\"{N(x)}\" cy=\"{N(y)}\" r=\"0.7\"/>");
        }
        var (ex, ey) = layout.Place(trace.Path[^1].x, trace.Path[^1].y);
        body.Append(CultureInfo.InvariantCulture, $"<circle class=\"end\" cx=\"{N(ex)}\" cy=\"{N(ey)}\" r=\"1.6\"/>");

        string summary = string.Create(CultureInfo.InvariantCulture,
            $"The ball's path down {depth:0} units of the shaft: {trace.Planks.Count} planks met, {trace.Coins.Count} coins taken, and where it ended.");
        return Frame(columns * width + (columns - 1) * Gap, height, body, summary);
    }

    private static string Frame(float width, float height, StringBuilder body, string summary) =>
        string.Create(CultureInfo.InvariantCulture, $$"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {{N(width)}} {{N(height)}}" role="img"><title>{{summary}}</title><style>
            .shaft{fill:#1A2740} .path{fill:none;stroke:#FFF4E0;stroke-width:0.35;stroke-linejoin:round;stroke-linecap:round}
            .normal{fill:#B07A45} .bouncy{fill:#5FD068} .exploding{fill:#F0533A} .sliding{fill:#4AA8F0}
            .bronze{fill:#D08A4E} .silver{fill:#E3E8EE} .gold{fill:#FFD54A} .end{fill:none;stroke:#FFC93C;stroke-width:0.5}
            </style><rect width="100%" height="100%" fill="#101A2C"/>{{body}}</svg>
            """);

    /// <summary>The path as one polyline per column, broken where it runs off one column's foot onto the next one's head.</summary>
    private static void AppendPath(StringBuilder body, IReadOnlyList<Vec2> path, Layout layout)
    {
        var points = new StringBuilder();
        int column = layout.ColumnOf(path[0].y);
        void Flush()
        {
            if (points.Length > 0) body.Append("<polyline class=\"path\" points=\"").Append(points).Append("\"/>");
            points.Clear();
        }
        void Add(float x, float y, int inColumn)
        {
            var (px, py) = layout.Place(x, y, inColumn);
            points.Append(CultureInfo.InvariantCulture, $"{N(px)},{N(py)} ");
        }
        Add(path[0].x, path[0].y, column);
        for (int i = 1; i < path.Count; i++)
        {
            var (from, to) = (path[i - 1], path[i]);
            int next = layout.ColumnOf(to.y);
            if (next != column)
            {
                // Where the step crosses the edge between the two columns, drawn at the edge of each.
                float edge = layout.EdgeBetween(column, next);
                float t = to.y == from.y ? 0f : (edge - from.y) / (to.y - from.y);
                float x = from.x + (to.x - from.x) * Math.Clamp(t, 0f, 1f);
                Add(x, edge, column);
                Flush();
                Add(x, edge, next);
                column = next;
            }
            Add(to.x, to.y, column);
        }
        Flush();
    }

    private readonly record struct Layout(float Top, float Height, float Width, float HalfWidth, int Columns)
    {
        public int ColumnOf(float y) => Math.Clamp((int)MathF.Floor((Top - y) / Height), 0, Columns - 1);

        /// <summary>The world height of the edge between two neighbouring columns.</summary>
        public float EdgeBetween(int a, int b) => Top - Math.Max(a, b) * Height;

        public (float X, float Y) Place(float x, float y) => Place(x, y, ColumnOf(y));

        public (float X, float Y) Place(float x, float y, int column) =>
            (column * (Width + Gap) + x + HalfWidth, Top - y - column * Height);
    }

    private static string KindClass(Plank.PlankType kind) => kind switch
    {
        Plank.PlankType.PT_BOUNCY => "bouncy",
        Plank.PlankType.PT_EXPLODING => "exploding",
        Plank.PlankType.PT_MOVING_HORIZONTALLY => "sliding",
        _ => "normal",
    };

    private static string CoinClass(int worth) => worth >= 5 ? "gold" : worth >= 3 ? "silver" : "bronze";

    private static string N(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
