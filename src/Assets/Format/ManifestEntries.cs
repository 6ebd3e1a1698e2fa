namespace Assets.Format;

/// <summary>One bundle of a package version: a zip archive named by the SHA-256 of its bytes.</summary>
public sealed record BundleEntry(string Name, string FileName, long Size, string Sha256, uint Crc32, string[] Tags);

/// <summary>One asset: its location (also its entry name inside the bundle), its bundle and its tags.</summary>
public sealed record AssetEntry(string Location, string Bundle, string[] Tags);
