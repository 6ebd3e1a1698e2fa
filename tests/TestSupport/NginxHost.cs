using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace TestSupport;

/// <summary>
/// A real nginx serving a folder on 127.0.0.1 and an ephemeral port, with its own generated config,
/// logs and temp folders, so it runs beside any system nginx; started and stopped by a test or a benchmark.
/// </summary>
public sealed class NginxHost : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private NginxHost(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    // Debian puts nginx in /usr/sbin, which a non-root PATH may lack.
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Append("/usr/sbin")
            .Select(dir => Path.Combine(dir, "nginx")).FirstOrDefault(File.Exists);

    /// <param name="bytesPerSecond">Rate limit per connection, so that a test can stop a transfer midway; 0 for none.</param>
    /// <param name="limitedExtension">When given (such as ".bundle"), only files with that extension are rate-limited.</param>
    /// <param name="workers">Worker processes; more than one (for throughput) runs a master process over them.</param>
    /// <param name="accessLog">Whether requests are logged for <see cref="AccessLog"/>; off for throughput.</param>
    public static NginxHost Start(string root, string folder, int bytesPerSecond = 0, string? limitedExtension = null, int workers = 1, bool accessLog = true)
    {
        var program = FindExecutable() ?? throw new InvalidOperationException("nginx is not installed (scripts/setup installs it)");
        var limit = limitedExtension is null
            ? $"limit_rate {bytesPerSecond};"
            : $"location ~ {Regex.Escape(limitedExtension)}$ {{ limit_rate {bytesPerSecond}; }}";
        var master = workers > 1 ? "on" : "off";
        var log = accessLog ? $"access_log {folder}/access.log ranges;" : "access_log off;";
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, $$"""
            daemon off;
            master_process {{master}};
            worker_processes {{workers}};
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
              log_format ranges '$uri $status "$http_range"';
              {{log}}
              sendfile on;
              tcp_nopush on;
              keepalive_requests 100000;
              client_body_temp_path {{folder}}/body;
              proxy_temp_path {{folder}}/proxy;
              fastcgi_temp_path {{folder}}/fastcgi;
              uwsgi_temp_path {{folder}}/uwsgi;
              scgi_temp_path {{folder}}/scgi;
              default_type application/octet-stream;
              server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{limit}}
              }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(program, ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        var host = new NginxHost(process, folder, port);
        host.WaitUntilListening(port);
        return host;
    }

    /// <summary>The access log lines so far: "uri status "range"".</summary>
    public string[] AccessLog()
    {
        var path = Path.Combine(_folder, "access.log");
        return File.Exists(path) ? File.ReadAllLines(path) : [];
    }

    private void WaitUntilListening(int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"nginx exited: {File.ReadAllText(Path.Combine(_folder, "error.log"))}");
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("nginx did not start listening within 10 s");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // With the master gone its workers leave too.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
