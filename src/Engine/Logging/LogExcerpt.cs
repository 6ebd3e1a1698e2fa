using System.Globalization;

namespace Engine;

/// <summary>
/// The form in which a received text goes into a log line: whole when it is short, else its start
/// and its full length, so that a large answer neither floods the log nor hides that it was large.
/// </summary>
public static class LogExcerpt
{
    /// <summary>The most characters of a received text that a log line quotes.</summary>
    public const int MaxCharacters = 4096;

    public static string Of(string text)
    {
        if (text.Length <= MaxCharacters)
        {
            return text;
        }
        var cut = char.IsHighSurrogate(text[MaxCharacters - 1]) ? MaxCharacters - 1 : MaxCharacters;
        return string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, cut)}… [{text.Length} characters in all]");
    }
}
