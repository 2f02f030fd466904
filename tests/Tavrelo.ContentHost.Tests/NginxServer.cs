/*
 * Runs a private nginx process over a given folder for as long as the object lives. The
 * constructor picks a port, opens the folder's permissions, writes a configuration into a
 * temporary directory, launches nginx and returns once the port accepts a connection. If nginx
 * exits or ten seconds pass first, it cleans up through Dispose and throws with the error log.
 * Dispose asks nginx to quit and then deletes the directory.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tavrelo.ContentHost.Tests;

/// <summary>nginx from the machine's packages, serving a folder on a free loopback port with a configuration of its own.</summary>
public sealed class NginxServer : IDisposable
{
    private static readonly string[] s_places = ["/usr/sbin/nginx", "/usr/bin/nginx"];
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-nginx-").FullName;
    private readonly Process m_process;

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public NginxServer(string root)
    {
        var nginx = s_places.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed: ./test.sh installs it (apt-get install nginx)");
        // Binding to port 0 lets the system choose a free port, which must be released again
        // before nginx can listen on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        OpenForReading(root);
        var conf = Path.Combine(m_dir, "nginx.conf");
        // With two dollar signs only doubled braces insert a value, so nginx's own braces stay
        // text. "daemon off" keeps the master as the process started here, which Dispose needs in
        // order to signal it.
        File.WriteAllText(conf, $$"""
            daemon off;
            worker_processes 1;
            pid {{m_dir}}/nginx.pid;
            error_log {{m_dir}}/error.log;
            events { worker_connections 64; }
            http {
              include /etc/nginx/mime.types;
              charset utf-8;
              access_log {{m_dir}}/access.log;
              client_body_temp_path {{m_dir}}/body;
              proxy_temp_path {{m_dir}}/proxy;
              fastcgi_temp_path {{m_dir}}/fastcgi;
              uwsgi_temp_path {{m_dir}}/uwsgi;
              scgi_temp_path {{m_dir}}/scgi;
              server {
                listen 127.0.0.1:{{Port}};
                root {{root}};
                location / { try_files $uri =404; }
              }
            }
            """);
        var info = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -e names the error log for messages written before the configuration has been read.
        foreach (var a in new[] { "-p", m_dir, "-c", conf, "-e", Path.Combine(m_dir, "error.log") })
        {
            info.ArgumentList.Add(a);
        }

        m_process = Process.Start(info)!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            // A successful connect is the sign that nginx is ready. A refused one is tried again
            // after 50 ms, unless the process has already ended.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                if (m_process.HasExited)
                {
                    break;
                }

                Thread.Sleep(50);
            }
        }

        // The log must be read before Dispose deletes the directory it lies in.
        var log = File.Exists(Path.Combine(m_dir, "error.log")) ? File.ReadAllText(Path.Combine(m_dir, "error.log")) : "";
        // A caller gets no object from a constructor that throws, so nobody else could dispose
        // this one.
        Dispose();
        throw new InvalidOperationException($"nginx did not start: {log}");
    }

    public int Port { get; }

    /// <summary>nginx's workers run as another user: the folder and its files must be readable by everyone.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void OpenForReading(string root)
    {
        // This is mode 755; a directory needs its execute bit before its contents can be reached.
        // Files get 644 below.
        const UnixFileMode dirMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        File.SetUnixFileMode(root, dirMode);
        foreach (var dir in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(dir, dirMode);
        }

        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
    }

    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            // QUIT lets the master finish; its pid file disappears when it is done.
            using var quit = Process.Start("kill", ["-QUIT", m_process.Id.ToString()]);
            quit?.WaitForExit();
            if (!m_process.WaitForExit(5000))
            {
                // The workers are children of the master, so the whole tree is killed.
                m_process.Kill(entireProcessTree: true);
            }
        }

        m_process.Dispose();
        try
        {
            Directory.Delete(m_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
