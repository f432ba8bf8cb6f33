namespace Plankfall.Engine;

/// <summary>
/// Whole-file writes that a crash or a kill never leaves half done: the bytes go to a temporary
/// file beside the target, are flushed to the disk, and the temporary file is then renamed over
/// the target, so the target holds either the old bytes or the new ones.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = path + ".tmp-" + Environment.ProcessId;
        try
        {
            // Made afresh: whatever stood under the temporary name (a link, a pipe) is gone first, never opened.
            File.Delete(temp);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves a file that cannot be used aside as <c>NAME.damaged-STAMP</c>, never deleting it; the new name, or null.</summary>
    public static string? SetAside(string path, TimeProvider clock)
    {
        string aside = $"{path}.damaged-{clock.GetUtcNow():yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.damaged-{clock.GetUtcNow():yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temporary file is harmless; the target is untouched.
        }
    }
}
