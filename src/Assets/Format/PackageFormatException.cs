namespace Assets.Format;

/// <summary>A version file, manifest, signature or bundle that does not hold what it must.</summary>
public sealed class PackageFormatException : Exception
{
    public PackageFormatException(string message) : base(message) { }

    public PackageFormatException(string message, Exception inner) : base(message, inner) { }
}
