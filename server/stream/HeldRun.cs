using System.Text;

namespace Plankfall.Server.Streams;

/// <summary>
/// A proven streamed run held for an operator instead of given its ✓: whose it is, why it was
/// held, the values it proves on which boards, and the replay and picture the ✓ would keep.
/// </summary>
public sealed record HeldRun(string PlayerId, string Name, DateTimeOffset At, string Why, long Score,
    IReadOnlyList<(string BoardId, long Value)> Values, byte[] Replay, byte[] Picture)
{
    private const byte Version = 1;

    /// <summary>What the listings may show of it: never the replay, nor why it was held.</summary>
    public Store.ReviewMark Mark => new(PlayerId, At, Values);

    public byte[] Encode()
    {
        using var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(PlayerId);
            w.Write(Name);
            w.Write(At.ToUnixTimeMilliseconds());
            w.Write(Why);
            w.Write(Score);
            w.Write(Values.Count);
            foreach (var (board, value) in Values)
            {
                w.Write(board);
                w.Write(value);
            }
            w.Write(Replay.Length);
            w.Write(Replay);
            w.Write(Picture.Length);
            w.Write(Picture);
        }
        return bytes.ToArray();
    }

    /// <exception cref="InvalidDataException">The record is not one this service wrote.</exception>
    public static HeldRun Decode(byte[] record)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(record, writable: false), Encoding.UTF8);
            if (r.ReadByte() != Version) throw new InvalidDataException("a held run of another version");
            string player = r.ReadString(), name = r.ReadString();
            var at = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());
            string why = r.ReadString();
            long score = r.ReadInt64();
            int count = r.ReadInt32();
            if (count is < 0 or > 64) throw new InvalidDataException($"a held run on {count} boards");
            var values = new List<(string, long)>(count);
            for (int i = 0; i < count; i++) values.Add((r.ReadString(), r.ReadInt64()));
            byte[] replay = r.ReadBytes(r.ReadInt32()), picture = r.ReadBytes(r.ReadInt32());
            return new HeldRun(player, name, at, why, score, values, replay, picture);
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentOutOfRangeException or IOException)
        {
            throw new InvalidDataException("a held run cut short", e);
        }
    }
}
