/*
 * Runs a real nginx process over a given folder for as long as the object lives. The constructor
 * writes a configuration into a temporary folder, starts the program and returns once a TCP
 * connection to its port succeeds, so a test can use BaseUrl at once. Dispose ends the process
 * first and then removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace KivoCats.Tests.Content;

/// <summary>nginx serving one folder on the loopback address, in the foreground, with every file of its own in a temporary folder.</summary>
internal sealed class NginxHost : IDisposable
{
    private readonly Process process;
    private readonly string folder;

    public NginxHost(string root)
    {
        folder = Path.Combine(Path.GetTempPath(), "kivocats-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The configuration needs a port number before nginx starts, so the system is asked for a
        // free one, which is released again for nginx to bind.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var temp = Path.Combine(folder, "temp");
        // With $$ a single brace is nginx syntax and a double one inserts a value. try_files
        // serves the exact file or a 404, with no index or directory listing.
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), $$"""
            worker_processes 1;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log;
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{temp}}/body;
                proxy_temp_path {{temp}}/proxy;
                fastcgi_temp_path {{temp}}/fastcgi;
                uwsgi_temp_path {{temp}}/uwsgi;
                scgi_temp_path {{temp}}/scgi;
                types { audio/mpeg mp3; audio/midi mid; application/json json; }
                server {
                    listen 127.0.0.1:{{Port}};
                    root {{Path.GetFullPath(root)}};
                    location / { try_files $uri =404; }
                }
            }
            """);
        // nginx creates the last level of its temp paths itself but not this parent, so it must
        // exist before the start.
        Directory.CreateDirectory(temp);
        // "daemon off;" keeps nginx as this very child process; otherwise it would detach, and
        // HasExited and Kill would concern the wrong process.
        process = Process.Start(new ProcessStartInfo(NginxFactAttribute.Program)
        {
            ArgumentList = { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-g", "daemon off;" },
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var waited = Stopwatch.StartNew();
        while (!Accepts())
        {
            Assert.False(process.HasExited, "nginx stopped: " + process.StandardError.ReadToEnd());
            Assert.True(waited.Elapsed.TotalSeconds < 10, "nginx did not listen on port " + Port);
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The worker is a child of the process started here, so the whole tree is killed.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
