using Plankfall.Engine;
using Plankfall.Server.Boards;
using Plankfall.Server.Store;

namespace Plankfall.Server.Runs;

/// <summary>
/// The replay of each player's verified best on each board. The boards' store keeps them (so every
/// server in front of it serves every replay); one that an older server kept as a file under its data
/// folder's <c>replays/</c> is still served from there until a better run replaces it. Board ids come
/// from the catalog and player ids are the service's own hex, so no request can name a path of its choosing.
/// </summary>
public sealed class ReplayVault(ILeaderboardStore store, BoardCatalog boards, string dataDir, ILogger<ReplayVault> logger)
{
    private readonly string root = Path.Combine(dataDir, "replays");

    /// <summary>The replay of the player's verified best on <paramref name="board"/>, or null when there is none.</summary>
    /// <exception cref="StoreUnavailableException">The store did not answer.</exception>
    public async Task<byte[]?> LoadAsync(Board board, string playerId, CancellationToken ct = default)
    {
        if (!IsPlayerId(playerId)) return null;
        return await store.ReplayAsync(boards.Verified(board), playerId, ct) ?? LoadKeptFile(board.Id, playerId);
    }

    private byte[]? LoadKeptFile(string boardId, string playerId)
    {
        string path = Path.Combine(root, boardId, playerId + ".replay");
        if (!File.Exists(path)) return null;
        try
        {
            return ServiceFiles.ReadBounded(path, ReplayFormat.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            logger.LogWarning("Replays: a kept replay is not served: {Message}", e.Message);
            return null;
        }
    }

    public static bool IsPlayerId(string playerId) => playerId.Length == 32 && playerId.All(char.IsAsciiHexDigitLower);
}
