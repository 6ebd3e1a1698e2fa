namespace Engine;

/// <summary>Frees what no loaded object uses any more, such as the content of an unloaded scene.</summary>
public static class UnusedAssets
{
    /// <summary>
    /// Asks for the release of unused loaded content and returns at once. Bundles are closed by the
    /// asset manager as their last handle goes; what is left is memory that nothing refers to, which a
    /// background collection hands back without holding up the frame.
    /// </summary>
    public static void Unload() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false, compacting: false);
}
