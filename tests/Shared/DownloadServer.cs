/*
 * Gives download tests a real HTTP server. The constructor makes a private temporary folder, picks
 * a port, writes an nginx configuration and returns once the port accepts connections, so BaseUrl
 * can be used straight away. Tests place files with Put, and Dispose stops the process before it
 * deletes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace V3D.Tests.Download;

/// <summary>
/// Debian's nginx serving a fresh folder on 127.0.0.1 and a free port, in one process that this
/// object starts and stops. Besides plain files it offers "/error500/..." (always HTTP 500) and
/// "/chunked/..." (the same files, sent without a length, so a short or long body shows only in
/// the data itself).
/// </summary>
public sealed class DownloadServer : IDisposable
{
    public const string NginxPath = "/usr/sbin/nginx";

    readonly string _prefix = Path.Combine(Path.GetTempPath(), "v3d-nginx-" + Guid.NewGuid().ToString("N"));
    Process? _nginx;

    public string Root { get; }
    public int Port { get; private set; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public DownloadServer()
    {
        if (!File.Exists(NginxPath)) throw new InvalidOperationException($"{NginxPath} is missing: install the Debian package nginx (scripts/install-deps.sh)");
        Root = Path.Combine(_prefix, "www");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Path.Combine(_prefix, "tmp"));
        string? lastError = null;
        // Another process may take the port between FreePort releasing it and nginx binding it, so
        // a failed start is tried again with a new port and a rewritten configuration, five times
        // at most.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            Port = FreePort();
            string conf = Path.Combine(_prefix, "nginx.conf");
            // Config reads Port, Root and the prefix, so all three must be set by now.
            File.WriteAllText(conf, Config());
            var psi = new ProcessStartInfo(NginxPath) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "-c", conf, "-p", _prefix + "/" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            if (WaitListening(p))
            {
                _nginx = p;
                return;
            }
            // The error stream is read to its end only when the process has exited; on a running
            // nginx that read would block.
            lastError = p.HasExited ? p.StandardError.ReadToEnd() : "not listening";
            Kill(p);
        }
        throw new InvalidOperationException("nginx did not start: " + lastError);
    }

    /// <summary>Writes a file below the served folder and returns its full path.</summary>
    public string Put(string relative, byte[] data)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// With daemon and master_process off, nginx stays in the very process that was started, so
    /// killing that one ends the server. The temp paths and logs point into the private folder, so
    /// no system directory has to be writable. Server-side includes on the chunked location make
    /// nginx drop the length, since the final size is not known in advance. In this raw string
    /// doubled braces insert values and single ones are nginx syntax.
    /// </summary>
    string Config() => $$"""
        daemon off;
        master_process off;
        worker_processes 1;
        error_log {{_prefix}}/error.log warn;
        pid {{_prefix}}/nginx.pid;
        events { worker_connections 256; }
        http {
            access_log off;
            client_body_temp_path {{_prefix}}/tmp/body;
            proxy_temp_path {{_prefix}}/tmp/proxy;
            fastcgi_temp_path {{_prefix}}/tmp/fastcgi;
            uwsgi_temp_path {{_prefix}}/tmp/uwsgi;
            scgi_temp_path {{_prefix}}/tmp/scgi;
            default_type application/octet-stream;
            sendfile on;
            keepalive_requests 100000;
            server {
                listen 127.0.0.1:{{Port}};
                root {{Root}};
                location /error500/ { return 500; }
                location /chunked/ { alias {{Root}}/; ssi on; ssi_types *; }
            }
        }
        """;

    /// <summary>
    /// Polls by connecting, up to 400 times with 10 ms pauses, so about 4 seconds when connections
    /// are refused at once. An early exit of the process ends the wait immediately.
    /// </summary>
    bool WaitListening(Process p)
    {
        for (int i = 0; i < 400; i++)
        {
            if (p.HasExited) return false;
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(10);
            }
        }
        return false;
    }

    /// <summary>A loopback port that was free a moment ago.</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose a free port; the listener is stopped so that the caller's
        // process can bind it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Waits for the exit, so the process no longer holds its files when the folder is deleted.
    /// Kill may throw InvalidOperationException if the process ends between the check and the call,
    /// which is the wanted outcome anyway.
    /// </summary>
    static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_nginx != null) Kill(_nginx);
        _nginx = null;
        // A second Dispose finds no process and a missing folder; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_prefix, true); } catch (IOException) { }
    }
}
