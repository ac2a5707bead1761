namespace Nebulon.Tests.Replays;

using System.Security.Cryptography;
using Nebulon.Game;

/// <summary>The replay's own SHA-256 gives the digests every SHA-256 gives, so files and hashes written before it
/// still check: lengths around the 64-byte block and its 56-byte padding limit, data fed in uneven pieces, and the
/// hasher used again after a digest.</summary>
public sealed class Sha256Tests
{
    public static TheoryData<int, int> Cases() => new()
    {
        { 0, 1 },
        { 3, 1 },
        { 55, 1 },
        { 56, 1 },
        { 63, 1 },
        { 64, 1 },
        { 65, 7 },
        { 119, 13 },
        { 120, 64 },
        { 1000, 3 },
        { 100_003, 4096 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Matches_the_system_hash(int length, int piece)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = SHA256.HashData(data);

        Assert.Equal(expected, Sha256.Hash(data));

        var sha = new Sha256();
        for (var round = 0; round < 2; round++)
        {
            for (var at = 0; at < length; at += piece)
            {
                sha.Append(data.AsSpan(at, Math.Min(piece, length - at)));
            }

            var digest = new byte[Sha256.DigestBytes];
            sha.Finish(digest);
            Assert.Equal(expected, digest);
        }
    }

    [Fact]
    public void Gives_the_published_digest_of_abc()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.Hash("abc"u8)));
    }
}
