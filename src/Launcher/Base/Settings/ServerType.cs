namespace FirstPackage.Model;

/// <summary>
/// The server environments. The settings hold a member's name as text, and every decision compares
/// that text with a name exactly (see <see cref="ServerTypeNames"/>); the text is never parsed.
/// </summary>
public enum ServerType
{
    Test = 0,
    Pre = 1,
    Release = 2,
}

/// <summary>Exact, case-sensitive comparisons of a settings text with the environment names.</summary>
public static class ServerTypeNames
{
    public static bool IsTest(string? serverType) => serverType == nameof(ServerType.Test);

    public static bool IsPre(string? serverType) => serverType == nameof(ServerType.Pre);

    public static bool IsRelease(string? serverType) => serverType == nameof(ServerType.Release);
}
