using Plankfall.Engine;

namespace Plankfall.Server.Runs;

/// <summary>
/// The replay of each player's verified best on each board, as a file under the data folder's
/// <c>replays/</c>, written atomically. Board ids come from the catalog and player ids are the
/// service's own hex, so no request can name a path of its choosing.
/// </summary>
public sealed class ReplayVault(string dataDir)
{
    private readonly string root = Path.Combine(dataDir, "replays");

    public void Save(string boardId, string playerId, byte[] replay)
    {
        string folder = Path.Combine(root, boardId);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(PathOf(boardId, playerId)!, replay);
    }

    /// <summary>The stored replay, or null when there is none.</summary>
    public byte[]? Load(string boardId, string playerId)
    {
        string? path = PathOf(boardId, playerId);
        if (path is null || !File.Exists(path)) return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string? PathOf(string boardId, string playerId) =>
        IsPlayerId(playerId) ? Path.Combine(root, boardId, playerId + ".replay") : null;

    public static bool IsPlayerId(string playerId) => playerId.Length == 32 && playerId.All(char.IsAsciiHexDigitLower);
}
