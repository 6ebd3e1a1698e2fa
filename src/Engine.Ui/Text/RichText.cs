namespace Engine.Ui;

/// <summary>One drawn character of a label's text, after markup is taken out, with its tag colour if any.</summary>
internal readonly record struct TextChar(char Char, UiColor? Color);

/// <summary>
/// Takes the markup out of a label's text. Two tags are markup: the colour tag
/// ("&lt;color=VALUE&gt;...&lt;/color&gt;"), which colours what it holds, and the link anchor tag
/// ("&lt;a href=TARGET&gt;...&lt;/a&gt;"), which only marks a link. A tag counts as markup only when its
/// value has no '&gt;' or white space and a closing tag follows; anything else, other tags included, is text.
/// </summary>
internal static class RichText
{
    private const string ColorOpen = "<color=";
    private const string ColorClose = "</color>";
    private const string LinkOpen = "<a href=";
    private const string LinkClose = "</a>";

    public static List<TextChar> Parse(string text, bool markup)
    {
        var result = new List<TextChar>(text.Length);
        var colors = new Stack<UiColor?>();
        var openLinks = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (markup && text[i] == '<')
            {
                if (TryOpenTag(text, i, ColorOpen, ColorClose, out var value, out var next))
                {
                    // A value that is not a colour still counts as markup; the text keeps its colour.
                    colors.Push(UiColor.TryParse(value, out var c) ? c : colors.Count > 0 ? colors.Peek() : null);
                    i = next;
                    continue;
                }
                if (TryOpenTag(text, i, LinkOpen, LinkClose, out _, out next))
                {
                    openLinks++;
                    i = next;
                    continue;
                }
                if (colors.Count > 0 && At(text, i, ColorClose))
                {
                    colors.Pop();
                    i += ColorClose.Length;
                    continue;
                }
                if (openLinks > 0 && At(text, i, LinkClose))
                {
                    openLinks--;
                    i += LinkClose.Length;
                    continue;
                }
            }
            result.Add(new TextChar(text[i], colors.Count > 0 ? colors.Peek() : null));
            i++;
        }
        return result;
    }

    private static bool TryOpenTag(string text, int start, string open, string close, out string value, out int next)
    {
        value = "";
        next = start;
        if (!At(text, start, open))
        {
            return false;
        }
        var valueStart = start + open.Length;
        var end = valueStart;
        while (end < text.Length && text[end] != '>' && !char.IsWhiteSpace(text[end]))
        {
            end++;
        }
        if (end == valueStart || end >= text.Length || text[end] != '>')
        {
            return false;
        }
        if (text.IndexOf(close, end + 1, StringComparison.Ordinal) < 0)
        {
            return false;
        }
        value = text[valueStart..end];
        next = end + 1;
        return true;
    }

    private static bool At(string text, int index, string token)
        => text.AsSpan(index).StartsWith(token, StringComparison.Ordinal);
}
