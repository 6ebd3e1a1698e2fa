using System.Diagnostics;

namespace Engine;

/// <summary>Opens web links in the user's browser: only absolute http and https URLs, passed as one argument, never through a shell.</summary>
internal static class UrlOpener
{
    public static bool IsOpenable(string url, out Uri? uri)
        => Uri.TryCreate(url, UriKind.Absolute, out uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    public static void OpenInBrowser(Uri uri)
    {
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start.FileName = "rundll32";
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            start.FileName = "open";
        }
        else
        {
            start.FileName = "xdg-open";
        }
        start.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(start);
    }
}
