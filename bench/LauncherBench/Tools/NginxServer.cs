/*
 * Starts a private nginx process that serves static files from one folder over loopback HTTP.
 * Start finds the program, writes a config for a port from FreePort, launches nginx and returns
 * only once WaitUntilListening has connected to that port, so BaseUrl is usable as soon as the
 * caller has the object. The instance owns the process, and the caller must dispose it to stop the
 * server.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace LauncherBench.Tools;

/// <summary>
/// nginx serving one folder as a static resource host on 127.0.0.1 and an ephemeral port, with a
/// config, logs and temp folders of its own, so it runs beside any system nginx and stops with the bench.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, int port)
    {
        _process = process;
        BaseUrl = $"http://127.0.0.1:{port}";
    }

    public string BaseUrl { get; }

    public static NginxServer Start(string root, string folder)
    {
        // Debian puts nginx in /usr/sbin, which a non-root PATH may lack.
        var program = ChildProcess.Find("nginx") ?? "/usr/sbin/nginx";
        // Find returns only existing files, so this check matters for the fallback path.
        if (!File.Exists(program))
            throw new InvalidOperationException("nginx is not installed (scripts/setup installs it)");
        Directory.CreateDirectory(folder);
        var port = FreePort();
        var config = Path.Combine(folder, "nginx.conf");
        // In this raw string double braces insert values, while single braces are nginx's own
        // blocks. "daemon off" keeps the master as the process started here; otherwise it would
        // fork away, and HasExited and Kill would act on the wrong process.
        File.WriteAllText(config, $$"""
            daemon off;
            worker_processes 4;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log warn;
            events { worker_connections 1024; }
            http {
              access_log off;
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
              }
            }
            """);
        // The -e option sends errors raised before the config is read to the same log that
        // WaitUntilListening quotes.
        var process = Process.Start(new ProcessStartInfo(program, ["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("cannot start nginx");
        var server = new NginxServer(process, port);
        server.WaitUntilListening(port, Path.Combine(folder, "error.log"));
        return server;
    }

    private void WaitUntilListening(int port, string errorLog)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            // Checked before each attempt, so a rejected config is reported at once with nginx's
            // own log instead of after the full 10 s.
            if (_process.HasExited)
                throw new InvalidOperationException($"nginx exited: {(File.Exists(errorLog) ? File.ReadAllText(errorLog) : "")}");
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                // A refused connection means the port is not open yet, so try again shortly.
                Thread.Sleep(20);
            }
        }
        Dispose();
        throw new TimeoutException("nginx did not start listening within 10 s");
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose an unused port. Disposing the listener on return frees it
        // for nginx to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops the master; with the master gone its workers leave too.</summary>
    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting makes sure the master has gone before Dispose
            // returns.
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}
