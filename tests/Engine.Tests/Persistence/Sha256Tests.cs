using System.Text;
using Calderwynfield.Engine;

namespace Calderwynfield.Engine.Tests.Persistence;

/// <summary>The managed SHA-256 gives the base library's bytes, so identifiers derived from names keep their saved values.</summary>
public sealed class Sha256Tests
{
    public static TheoryData<int> Lengths => new() { 0, 1, 3, 55, 56, 57, 63, 64, 65, 119, 120, 127, 128, 129, 1000, 4099 };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Matches_the_base_library_at_every_padding_edge(int length)
    {
        var data = new byte[length];
        for (var i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 131 + 7);
        }

        var ours = new byte[Sha256.HashSize];
        Sha256.HashData(data, ours);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), ours);
    }

    [Fact]
    public void Gives_the_published_digests_and_the_stored_tree_piece_ids()
    {
        var hash = new byte[40];
        Sha256.HashData("abc"u8, hash);
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(hash[..32]));
        Assert.All(hash[32..], b => Assert.Equal(0, b)); // nothing written past the hash

        // The ids a fallen trunk's logs and joints are saved under, as the base library made them.
        foreach (var name in new[] { "Tree_Pine_012/Log_0", "Tree_Birch_3/Joint_4", "Ель/Log_1" })
        {
            Sha256.HashData(Encoding.UTF8.GetBytes(name), hash);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(name)), hash[..32]);
        }

        Assert.Throws<ArgumentException>(() => Sha256.HashData("abc"u8, new byte[31]));
    }
}
