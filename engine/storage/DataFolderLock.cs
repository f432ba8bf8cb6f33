using System.Globalization;

namespace Plankfall.Engine;

/// <summary>
/// Held by the one game that writes a data folder: two copies of the game on one folder would each
/// save over the other's progress. The lock is the operating system's, on the file
/// <c>plankfall.lock</c> in the folder, so a copy that was killed holds nothing; the file keeps
/// the process id of the holder, for the message that refuses a second copy.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "plankfall.lock";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>; none, with <paramref name="problem"/> saying why,
    /// when it cannot be had: <paramref name="heldElsewhere"/> when another copy of the game holds it,
    /// else the lock file itself cannot be used.
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? problem, out bool heldElsewhere)
    {
        string path = Path.Combine(dataDir, FileName);
        problem = null;
        heldElsewhere = false;
        FileStream? file = null;
        try
        {
            // On Windows the sharing mode is the lock; elsewhere a record lock, which ends with the process.
            if (OperatingSystem.IsWindows() && PlainFile.Refusal(path) is string what) throw new NotAPlainFileException(path, what);
            file = OperatingSystem.IsWindows()
                ? new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0)
                : PlainFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite);
            if (!OperatingSystem.IsWindows() && !UnixFiles.TryLock((int)file.SafeFileHandle.DangerousGetHandle()))
            {
                string holder = ReadHolder(file);
                file.Dispose();
                heldElsewhere = true;
                problem = $"another copy of the game{holder} is running on the data folder {dataDir}; close it first, or give this one another folder with --data-dir";
                return null;
            }
            WriteHolder(file, path);
            return new DataFolderLock(file);
        }
        catch (NotAPlainFileException e)
        {
            file?.Dispose();
            problem = $"the lock file {path} cannot be used: it is {e.What}";
            return null;
        }
        catch (IOException e) when (OperatingSystem.IsWindows())
        {
            file?.Dispose();
            heldElsewhere = true;
            problem = $"another copy of the game is running on the data folder {dataDir} ({e.Message}); close it first, or give this one another folder with --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            problem = $"the lock file {path} cannot be written ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Leaves this process's id in the lock file for the message that refuses a second copy. The lock
    /// holds without it, so a disk too full to take a few bytes costs only that message's detail.
    /// </summary>
    private static void WriteHolder(FileStream file, string path)
    {
        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch (IOException e)
        {
            Log.Warning($"DataFolderLock: the process id cannot be written to {path} ({e.Message}); the data folder is held all the same");
        }
    }

    public void Dispose() => file.Dispose();

    private static string ReadHolder(FileStream file)
    {
        var buffer = new byte[32];
        int length = file.Read(buffer);
        string text = System.Text.Encoding.ASCII.GetString(buffer, 0, length).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? $" (process {pid})" : "";
    }
}
