namespace Plankfall.Tests.Engine.Log;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("plankfall-log-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(FileLogSink.MaxBytes, false)]
    [InlineData(FileLogSink.MaxBytes + 1, true)]
    public void A_log_grown_past_its_bound_is_moved_to_old_at_the_open_and_begun_afresh(long size, bool moved)
    {
        string path = Path.Combine(dir, "game.log");
        using (var file = new FileStream(path, FileMode.CreateNew)) file.SetLength(size);

        using (var sink = FileLogSink.TryOpen(path, TimeProvider.System)) sink!.Write(LogLevel.Info, "after");

        Assert.Equal(moved, File.Exists(path + ".old"));
        string[] lines = File.ReadAllText(path).TrimStart('\0').Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith("[INFO] after", lines[^1]);
        if (moved)
        {
            Assert.Equal(size, new FileInfo(path + ".old").Length);
            Assert.Contains($"was moved to {path}.old", lines[0]);
        }
        else Assert.Equal(size + lines[^1].Length + 1, new FileInfo(path).Length);
    }
}
