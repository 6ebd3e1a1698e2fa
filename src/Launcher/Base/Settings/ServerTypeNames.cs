namespace FirstPackage.Model;

/// <summary>Exact, case-sensitive comparisons of a settings text with the environment names.</summary>
public static class ServerTypeNames
{
    public static bool IsTest(string? serverType) => serverType == nameof(ServerType.Test);

    public static bool IsPre(string? serverType) => serverType == nameof(ServerType.Pre);

    public static bool IsRelease(string? serverType) => serverType == nameof(ServerType.Release);
}
