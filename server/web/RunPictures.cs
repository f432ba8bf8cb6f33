using System.Security.Cryptography;
using System.Text;
using Plankfall.Server.Runs;

namespace Plankfall.Server.Web;

/// <summary>
/// The picture of each verified best, kept in the replay vault beside its replay (under the
/// board's id with <see cref="Suffix"/>), drawn once when the replay is verified: a later build of
/// the service could not play an older replay again to draw it. Each picture notes the hash of the
/// replay it was drawn from, and is shown only beside that replay, so a picture whose writing
/// failed never stands beside a newer run.
/// </summary>
public sealed class RunPictures(ReplayVault vault, ILogger<RunPictures> logger)
{
    public const string Suffix = ".picture";

    /// <summary>Keeps the picture of <paramref name="trace"/>; a picture that cannot be written is logged, never the run's failure.</summary>
    public void Save(string boardId, string playerId, byte[] replay, RunTrace trace)
    {
        try
        {
            vault.Save(boardId + Suffix, playerId, Encoding.UTF8.GetBytes(HashOf(replay) + "\n" + RunPicture.Svg(trace)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("RunPictures: the picture of {PlayerId}'s run on {Board} could not be kept, so the run shows without one: {Message}", playerId, boardId, e.Message);
        }
    }

    /// <summary>The picture of <paramref name="replay"/>, the replay kept for that board and player; null when there is none for it.</summary>
    public byte[]? Load(string boardId, string playerId, byte[] replay)
    {
        if (vault.Load(boardId + Suffix, playerId) is not { } kept) return null;
        string hash = HashOf(replay);
        if (kept.Length <= hash.Length || Encoding.ASCII.GetString(kept, 0, hash.Length) != hash || kept[hash.Length] != (byte)'\n') return null;
        return kept[(hash.Length + 1)..];
    }

    public static string HashOf(byte[] replay) => Convert.ToHexStringLower(SHA256.HashData(replay));
}
