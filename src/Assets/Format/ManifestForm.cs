namespace Assets.Format;

/// <summary>
/// The two forms a manifest is stored in, each signed on its own. The package builder writes both;
/// the launcher reads the compact binary form where a source has it, and the JSON form from hosts,
/// built-in copies and caches that hold only that.
/// </summary>
public enum ManifestForm
{
    Json,
    Binary,
}
