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
