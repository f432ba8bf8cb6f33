using System.Buffers.Binary;

namespace Plankfall.Server.Streams;

public enum StreamRecordKind : byte
{
    /// <summary>A chunk as the player sent it.</summary>
    Chunk = 0,
    /// <summary>Why the stream was refused: nothing more is taken.</summary>
    Refused = 1,
    /// <summary>The proven run's verdict, as its last chunk was answered.</summary>
    Verdict = 2,
}

/// <summary>
/// One record of a stream as the store keeps it: what it is, when the service took it, how many
/// seconds and frames of play the stream held with it and how far down its shaft they reached, and
/// when and with how many seconds its first chunk came, so the next chunk is checked against one
/// record alone; then the chunk's bytes, or the text.
/// </summary>
public sealed record StreamRecord(StreamRecordKind Kind, DateTimeOffset Arrived, double SecondsThrough, DateTimeOffset FirstArrived,
    double FirstSeconds, int FramesThrough, int StepReached, byte[] Payload)
{
    private const int HeadBytes = 41;

    public byte[] Encode()
    {
        var bytes = new byte[HeadBytes + Payload.Length];
        bytes[0] = (byte)Kind;
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(1), Arrived.ToUnixTimeMilliseconds());
        BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(9), SecondsThrough);
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(17), FirstArrived.ToUnixTimeMilliseconds());
        BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(25), FirstSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(33), FramesThrough);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(37), StepReached);
        Payload.CopyTo(bytes, HeadBytes);
        return bytes;
    }

    /// <summary>A record this service wrote; the store holds nothing else.</summary>
    public static StreamRecord Decode(byte[] bytes)
    {
        if (bytes.Length < HeadBytes || bytes[0] > (byte)StreamRecordKind.Verdict) throw new InvalidDataException("a stream record this service did not write");
        return new StreamRecord((StreamRecordKind)bytes[0],
            DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(1))),
            BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(9)),
            DateTimeOffset.FromUnixTimeMilliseconds(BinaryPrimitives.ReadInt64LittleEndian(bytes.AsSpan(17))),
            BinaryPrimitives.ReadDoubleLittleEndian(bytes.AsSpan(25)),
            BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(33)),
            BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(37)),
            bytes[HeadBytes..]);
    }

    /// <summary>A record of <paramref name="kind"/> following this one, its pace figures carried on.</summary>
    public StreamRecord Then(StreamRecordKind kind, DateTimeOffset arrived, byte[] payload) => this with { Kind = kind, Arrived = arrived, Payload = payload };
}
