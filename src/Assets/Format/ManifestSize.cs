namespace Assets.Format;

/// <summary>
/// The entry counts of a manifest and the length of its bundle names and asset locations in UTF-8
/// bytes, as the text tables hold them, counted ahead of its reading.
/// </summary>
internal readonly record struct ManifestSize(int Bundles, int Assets, int NameBytes, int LocationBytes)
{
    /// <summary>
    /// Entries beyond this are not allocated ahead (about 60 MB of columns): a signed but faulty manifest
    /// of millions of empty entries fails on its first entry rather than on the memory it asked for.
    /// </summary>
    private const int MostAhead = 1 << 20;

    public int BundleCapacity => Math.Min(Bundles, MostAhead);

    public int AssetCapacity => Math.Min(Assets, MostAhead);

    public int NameCapacity => Math.Min(NameBytes, MostAhead * 64);

    public int LocationCapacity => Math.Min(LocationBytes, MostAhead * 64);
}
