using System.Security.Cryptography;
using System.Text;
using Assets.Cache;
using Assets.Storage;
using Assets.Tests.Fixtures;

namespace Assets.Tests.Storage;

/// <summary>
/// The cache index file: a start reads it instead of listing the bundles folder while the folder is
/// unchanged since it was written, and lists the folder whenever it may not hold (the folder changed,
/// as after a kill between a file's arrival and its recording or a file removed by hand, or the file is damaged).
/// </summary>
public sealed class CachedFileIndexTests : IDisposable
{
    private static readonly DateTime Settled = DateTime.UtcNow.AddMinutes(-5);

    private readonly TempFolder _temp = new();
    private readonly PackageCache _cache;

    public CachedFileIndexTests()
    {
        _cache = new PackageCache(_temp.Combine("MainPackage"));
        _cache.EnsureFolders();
        Put("a");
        Put("b");
        Directory.SetLastWriteTimeUtc(_cache.BundlesFolder, Settled);
    }

    private string IndexPath => Path.Combine(_cache.Folder, "bundles.index");

    [Fact]
    public void A_start_reads_the_index_while_the_bundles_folder_is_unchanged()
    {
        Loaded();
        // A file the folder holds but the index does not, with the folder's time as it was: only a start that
        // reads the index rather than the folder misses it.
        Put("c");
        Directory.SetLastWriteTimeUtc(_cache.BundlesFolder, Settled);

        var index = Loaded();

        Assert.True(File.Exists(IndexPath));
        Assert.True(index.Contains(Name("a")) && index.Contains(Name("b")));
        Assert.False(index.Contains(Name("c")));
    }

    [Theory]
    [InlineData("a file arrived")]
    [InlineData("a file was removed")]
    [InlineData("the index has a flipped byte")]
    [InlineData("the index is cut short")]
    [InlineData("the index is gone")]
    public void The_folder_is_listed_again_where_the_index_may_not_hold(string change)
    {
        Loaded();
        switch (change)
        {
            case "a file arrived": Put("c"); break;
            case "a file was removed": File.Delete(Path.Combine(_cache.BundlesFolder, Name("a"))); break;
            case "the index has a flipped byte":
                var bytes = File.ReadAllBytes(IndexPath);
                bytes[^10] ^= 1;
                File.WriteAllBytes(IndexPath, bytes);
                break;
            case "the index is cut short": File.WriteAllBytes(IndexPath, File.ReadAllBytes(IndexPath)[..^33]); break;
            case "the index is gone": File.Delete(IndexPath); break;
        }

        var index = Loaded();

        var listed = Directory.GetFiles(_cache.BundlesFolder).Select(Path.GetFileName).ToHashSet();
        Assert.All(["a", "b", "c"], n => Assert.Equal(listed.Contains(Name(n)), index.Contains(Name(n))));
    }

    [Fact]
    public void No_index_is_written_for_a_folder_that_changed_too_lately_for_its_time_to_tell_a_later_change()
    {
        Directory.SetLastWriteTimeUtc(_cache.BundlesFolder, DateTime.UtcNow.AddSeconds(30));

        Loaded();

        Assert.False(File.Exists(IndexPath));
    }

    private CachedFileIndex Loaded()
    {
        var index = new CachedFileIndex();
        index.Load(_cache);
        return index;
    }

    private void Put(string content) => File.WriteAllText(Path.Combine(_cache.BundlesFolder, Name(content)), content);

    private static string Name(string content) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(content))) + ".bundle";

    public void Dispose() => _temp.Dispose();
}
