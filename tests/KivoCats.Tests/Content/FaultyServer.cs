/*
 * Answers raw HTTP over a TCP socket with scripted faults, so that download code can be tested
 * without a real network. The constructor binds a free loopback port and starts Accept in the
 * background. Accept hands each connection to its own task, where Serve reads one request, picks
 * the script by its path and returns, which closes the connection. One cancellation source runs
 * through the accept, reads, writes and delays, so Dispose ends whatever still waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace KivoCats.Tests.Content;

/// <summary>
/// A loopback server that misbehaves on purpose, by path: "/404", "/500", "/cut" (announces 1000 bytes, sends
/// 100 and hangs up), "/stall" (sends 100 of 1000 and then nothing), "/silent" (never answers), "/trickle"
/// (2000 bytes in 40 slices, 75 ms apart), "/late" (<see cref="LateBody"/>, half a second after the request, as
/// a slow network answers). Connections it holds open end when it is disposed.
/// </summary>
internal sealed class FaultyServer : IDisposable
{
    public const int TrickleBytes = 2000;

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();

    public FaultyServer()
    {
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public int Port { get; }

    /// <summary>
    /// Read when the half second of "/late" is over, so a test may set it at leisure after
    /// construction.
    /// </summary>
    public string LateBody { get; set; } = "";

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    /// <summary>An address on which nothing listens: the connection is refused.</summary>
    public static string RefusedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return "http://127.0.0.1:" + port + "/refused";
    }

    public void Dispose()
    {
        // Wakes the "/stall" and "/silent" scripts, whose delays have no other end. Their tasks
        // are not awaited here.
        stop.Cancel();
        listener.Stop();
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    // A client that hangs up or a Dispose in mid-script is an expected end, and
                    // nobody awaits this task to see the exception.
                    try
                    {
                        await Serve(client.GetStream());
                    }
                    catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
                    {
                    }
                }
            });
        }
    }

    private async Task Serve(NetworkStream stream)
    {
        var buffer = new byte[4096];
        var head = "";
        // The blank line that ends the header may be split between two reads, so the text is
        // gathered and searched whole. Zero bytes mean the client closed first.
        while (!head.Contains("\r\n\r\n"))
        {
            var n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return;
            }
            head += Encoding.ASCII.GetString(buffer, 0, n);
        }
        // "GET /cut HTTP/1.1" split at spaces gives "/cut". A path without a case below gets no
        // answer, just a closed connection.
        var path = head.Split(' ')[1];
        async Task Send(string text) => await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop.Token);
        var body = new byte[TrickleBytes];
        switch (path)
        {
            case "/404":
                await Send("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
                break;
            case "/500":
                await Send("HTTP/1.1 500 Internal Server Error\r\nContent-Length: 5\r\nConnection: close\r\n\r\noops!");
                break;
            case "/cut":
                await Send("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body.AsMemory(0, 100), stop.Token);
                break;
            case "/stall":
                await Send("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body.AsMemory(0, 100), stop.Token);
                await Task.Delay(Timeout.Infinite, stop.Token);
                break;
            case "/silent":
                await Task.Delay(Timeout.Infinite, stop.Token);
                break;
            case "/late":
                await Task.Delay(500, stop.Token);
                // Encoded before the header is sent, because Content-Length counts bytes: "é" is
                // one character but two bytes.
                var late = Encoding.UTF8.GetBytes(LateBody);
                await Send("HTTP/1.1 200 OK\r\nContent-Length: " + late.Length + "\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(late, stop.Token);
                break;
            case "/trickle":
                await Send("HTTP/1.1 200 OK\r\nContent-Length: " + TrickleBytes + "\r\nConnection: close\r\n\r\n");
                // 40 slices of 50 bytes make the 2000 announced, the last starting at 1950. The
                // pauses add up to about 3 s, though no single gap is long.
                for (var i = 0; i < 40; i++)
                {
                    await stream.WriteAsync(body.AsMemory(i * 50, 50), stop.Token);
                    await stream.FlushAsync(stop.Token);
                    await Task.Delay(75, stop.Token);
                }
                break;
        }
    }
}
