namespace SampleGame;

/// <summary>What the game knows of the launch that brought it up, filled by the start-up methods.</summary>
public static class GameSession
{
    /// <summary>The package version that ran; empty when the launcher recorded none.</summary>
    public static string PackageVersion { get; internal set; } = "";

    /// <summary>Whether the launch chose the overseas server group.</summary>
    public static bool OverseasServers { get; internal set; }

    /// <summary>Whether the menu speaks Chinese (the system language is a Chinese one) or English.</summary>
    public static bool Chinese { get; internal set; }
}
