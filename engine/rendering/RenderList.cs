namespace Plankfall.Engine;

/// <summary>What a frame looks like: filled by the engine each frame, drawn by a backend, read by tests.</summary>
public sealed class RenderList
{
    private readonly List<DrawCommand> commands = [];

    public ColorRgba Background { get; set; } = ColorRgba.Black;

    /// <summary>What the window shows beyond the canvas (the main camera's).</summary>
    public SurroundFill Surround { get; set; }
    public IReadOnlyList<DrawCommand> Commands => commands;
    public int Count => commands.Count;

    public void Add(in DrawCommand command) => commands.Add(command);

    public void Clear() => commands.Clear();

    internal void Build(GameEngine engine)
    {
        commands.Clear();
        RenderListBuilder.Fill(this, engine);
    }

    /// <summary>The texts drawn this frame, in order (for tests).</summary>
    public IEnumerable<string> Texts => commands.Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!);
}
