namespace DevHost.Hosting;

/// <summary>
/// DevHost's own log lines (listening addresses, requests, faults). Never handed a secret:
/// request headers and bodies are not written.
/// </summary>
internal sealed class DevHostLog(Action<string>? sink)
{
    public void Write(string line) => sink?.Invoke(line);
}
