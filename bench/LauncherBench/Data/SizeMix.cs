namespace LauncherBench.Data;

/// <summary>
/// The sizes of a set of bundle files as a real package has them: a few large files (videos,
/// big atlases) and many small to middling ones, spread log-uniformly, adding up to an exact total.
/// </summary>
public static class SizeMix
{
    private const long SmallestFile = 1 << 10;
    private const long LargestSmallFile = 4 << 20;

    public static long[] Plan(int fileCount, long totalBytes, int bigCount, long bigBytes, int seed)
    {
        if (bigCount > fileCount || bigCount * bigBytes >= totalBytes)
        {
            throw new ArgumentException($"{bigCount} files of {bigBytes} bytes do not fit in {fileCount} files of {totalBytes} bytes together");
        }

        var random = new Random(seed);
        var sizes = new long[fileCount];
        var smallCount = fileCount - bigCount;
        var smallTotal = totalBytes - bigCount * bigBytes;
        var draws = new double[smallCount];
        var drawn = 0.0;
        for (var i = 0; i < smallCount; i++)
        {
            draws[i] = Math.Exp(Math.Log(SmallestFile) + random.NextDouble() * (Math.Log(LargestSmallFile) - Math.Log(SmallestFile)));
            drawn += draws[i];
        }
        long given = 0;
        for (var i = 0; i < smallCount; i++)
        {
            sizes[i] = Math.Max(1, (long)(draws[i] * smallTotal / drawn));
            given += sizes[i];
        }
        // Rounding leaves a few bytes over or short; the last small file takes them.
        sizes[smallCount - 1] += smallTotal - given;
        for (var i = smallCount; i < fileCount; i++)
        {
            sizes[i] = bigBytes;
        }

        random.Shuffle(sizes);
        return sizes;
    }
}
