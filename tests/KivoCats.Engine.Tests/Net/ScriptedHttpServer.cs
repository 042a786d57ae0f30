using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KivoCats.Engine.Tests.Net;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 and an ephemeral port that answers each path with a scripted byte stream,
/// so tests can produce what real servers do wrong: bodies cut short, stalls, oversize bodies.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<string, Func<string, NetworkStream, CancellationToken, Task>> routes = new();

    public ScriptedHttpServer()
    {
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Route(string path, Func<NetworkStream, CancellationToken, Task> handler) => routes[path] = (_, s, t) => handler(s, t);

    /// <summary>A route that reads the request head (its headers) before it answers.</summary>
    public void Route(string path, Func<string, NetworkStream, CancellationToken, Task> handler) => routes[path] = handler;

    public static byte[] Head(int status, string reason, long? length, string extra = "") =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + " " + reason + "\r\n"
            + (length.HasValue ? "Content-Length: " + length + "\r\n" : "")
            + extra + "Connection: close\r\n\r\n");

    public static byte[] Body(int size)
    {
        var b = new byte[size];
        for (var i = 0; i < size; i++) b[i] = (byte)(i * 7);
        return b;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n") && await stream.ReadAsync(one, stop.Token) == 1)
                {
                    head.Append((char)one[0]);
                }
                var path = head.ToString().Split(' ')[1];
                if (routes.TryGetValue(path, out var handler))
                {
                    await handler(head.ToString(), stream, stop.Token);
                }
                else
                {
                    await stream.WriteAsync(Head(404, "Not Found", 0), stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away (a cancel or a time-out); nothing to do.
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
