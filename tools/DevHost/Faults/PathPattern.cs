using System.Text.RegularExpressions;

namespace DevHost.Faults;

/// <summary>A request path pattern where "*" stands for any run of characters; the rest matches literally and case-sensitively.</summary>
internal sealed class PathPattern
{
    private readonly Regex _regex;

    public PathPattern(string pattern)
    {
        string body = string.Join(".*", pattern.Split('*').Select(Regex.Escape));
        _regex = new Regex("^" + body + "$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    }

    public bool Matches(string path) => _regex.IsMatch(path);
}
