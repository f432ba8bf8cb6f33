/*
 * Checks the Sha256 class against the platform's SHA-256 and HMAC over one shared list of input
 * lengths, and against a fixed digest that needs no second implementation to agree.
 */
using System.Text;

namespace Plankfall.Tests.Engine.Replays;

public sealed class Sha256Tests
{
    // Lengths either side of the padding's one-block and two-block cases and of whole blocks.
    public static TheoryData<int> Lengths => [0, 1, 3, 32, 55, 56, 57, 63, 64, 65, 119, 120, 128, 1000];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_digest_is_the_platforms_sha256_at_every_padding_case(int length)
    {
        var data = new byte[length];
        // Seeding with the length gives a failing case the same bytes on every run.
        new Random(length).NextBytes(data);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_hmac_is_the_platforms_for_keys_shorter_and_longer_than_a_block(int length)
    {
        // HMAC hashes keys of 65 bytes and more before use, and pads shorter ones with zeros to
        // the 64-byte block.
        var key = new byte[length];
        new Random(-length).NextBytes(key);
        var data = Encoding.ASCII.GetBytes("daily-step\n" + length);
        Assert.Equal(System.Security.Cryptography.HMACSHA256.HashData(key, data), Sha256.Hmac(key, data));
    }

    [Fact]
    public void The_digest_of_abc_is_the_published_test_vector()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes("abc"))));
    }
}
