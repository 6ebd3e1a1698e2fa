/*
 * Checks that ContentHash gives the same hashes as SHA256 run over the same bytes in memory, on
 * one thread and on four. Each case writes random files into its own temporary folder, which xUnit
 * disposes with the class instance after the case.
 */
using System.Security.Cryptography;
using Assets.Format;
using Assets.Tests.Fixtures;

namespace Assets.Tests.Format;

public sealed class ContentHashTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Hashes_many_files_in_the_order_given_whatever_their_sizes(int threads)
    {
        // Empty, one byte, a block and either side of one, several blocks and a part: every way a read can end.
        int[] sizes = [ContentHash.BlockSize * 3 + 17, 0, 1, ContentHash.BlockSize - 1, ContentHash.BlockSize, ContentHash.BlockSize + 1, 5000];
        var paths = new List<string>();
        var expected = new List<string>();
        // The index keeps paths and expected in step, so hashes returned in order of completion
        // rather than of input would fail the comparison.
        foreach (var (size, i) in sizes.Select((s, i) => (s, i)))
        {
            var bytes = RandomNumberGenerator.GetBytes(size);
            var path = _temp.Combine($"f{i}");
            File.WriteAllBytes(path, bytes);
            paths.Add(path);
            expected.Add(Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }

        Assert.Equal(expected, ContentHash.Sha256OfFiles(paths, threads));
        Assert.Equal(expected[0], ContentHash.Sha256OfFile(paths[0]));
    }
}
