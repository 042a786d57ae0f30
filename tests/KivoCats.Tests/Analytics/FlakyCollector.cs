/*
 * Stands in for a log collector on raw sockets, which lets it stall or cut a connection at a
 * chosen moment. A background loop accepts connections and starts a Serve task for each, which
 * reads one request, takes the next fault and then records the batch, answers, both or neither.
 * Requests can overlap, so the fault queue, the open clients and the counts are changed under one
 * lock. Restart closes the listener and connections but keeps the counts and the rest of the
 * script.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace KivoCats.Tests.Analytics;

/// <summary>
/// An OTLP/HTTP logs collector on 127.0.0.1 that fails on purpose: each request takes the next fault of its script
/// (a 500, a stall with no answer, or a cut connection after the batch was taken) and answers 200 once the script
/// is spent. It counts by batch id, as a deduplicating collector does: a batch id seen before is not counted again.
/// </summary>
internal sealed class FlakyCollector : IDisposable
{
    /// <summary>
    /// The faults differ in what a resend means. After Error500 or Stall the batch was not
    /// recorded, so the resend counts as new; after CutAfterTaking it was, so the resend is a
    /// repeat.
    /// </summary>
    public enum Fault
    {
        Error500,
        Stall,
        CutAfterTaking,
    }

    private readonly Queue<Fault> faults;
    private readonly object gate = new();
    private readonly List<TcpClient> open = new();
    private TcpListener? listener;
    private CancellationTokenSource stop = new();

    /// <summary>
    /// An empty script answers 200 from the first request on. Port 0 lets the system choose a free
    /// port, which Start then stores in Port.
    /// </summary>
    public FlakyCollector(params Fault[] script)
    {
        faults = new Queue<Fault>(script);
        Start(0);
    }

    public int Port { get; private set; }

    public string Url => "http://127.0.0.1:" + Port + "/";

    /// <summary>Batches counted, in the order they first arrived, with the sequence numbers of their events.</summary>
    public List<(string BatchId, List<long> Sequences)> Counted { get; } = new();

    /// <summary>Batches that arrived again after being counted (dropped as repeats).</summary>
    public int Repeats { get; private set; }

    /// <summary>
    /// Counts each request read to its end, whichever fault it then meets.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>Every batch id carried the same id in its header and its body.</summary>
    public bool IdsAgree { get; private set; } = true;

    public List<long> Sequences()
    {
        // Copies the numbers under the lock, so the caller's list stays as it is while more
        // batches arrive.
        lock (gate)
        {
            return Counted.SelectMany(static b => b.Sequences).ToList();
        }
    }

    /// <summary>Goes away (refusing connections) and comes back on the same port.</summary>
    public void Restart(TimeSpan away)
    {
        Shutdown();
        Thread.Sleep(away);
        // Port still holds the number from the first start, so a Url handed out earlier stays
        // valid.
        Start(Port);
    }

    public void Dispose() => Shutdown();

    private void Start(int port)
    {
        stop = new CancellationTokenSource();
        listener = new TcpListener(IPAddress.Loopback, port);
        // Set before Start binds the socket, so that a restart can take the same port while old
        // connections are still winding down.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The loop uses its own copies of the token and the listener. Restart replaces both
        // fields, and a loop reading those would carry on with the new ones instead of ending.
        var token = stop.Token;
        var l = listener;
        _ = Task.Run(async () =>
        {
            while (!token.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await l.AcceptTcpClientAsync(token);
                }
                catch (Exception)
                {
                    // Cancelling the token or stopping the listener makes the accept throw, which
                    // is the normal way out of the loop.
                    return;
                }
                lock (gate)
                {
                    // Remembered so that Shutdown can close connections that are still being
                    // served.
                    open.Add(client);
                }
                _ = Task.Run(() => Serve(client, token));
            }
        });
    }

    private void Shutdown()
    {
        stop.Cancel();
        listener?.Stop();
        lock (gate)
        {
            foreach (var c in open)
            {
                c.Dispose();
            }
            open.Clear();
        }
    }

    private async Task Serve(TcpClient client, CancellationToken token)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            // The request is read in full before a fault is taken, so a connection that closes
            // early uses up no fault.
            var (headers, body) = await ReadRequest(stream, token);
            Fault? fault;
            lock (gate)
            {
                Requests++;
                fault = faults.Count > 0 ? faults.Dequeue() : null;
            }
            switch (fault)
            {
                case Fault.Error500:
                    await Answer(stream, "500 Internal Server Error", token);
                    return;
                case Fault.Stall:
                    // Holds the connection without a word until the sender gives up.
                    await Task.Delay(TimeSpan.FromSeconds(10), token);
                    return;
                case Fault.CutAfterTaking:
                    Take(headers, body);
                    // With a linger time of zero, the close on leaving this method resets the
                    // connection, so the sender sees an error after its batch was recorded.
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                default:
                    Take(headers, body);
                    await Answer(stream, "200 OK", token);
                    return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    private void Take(Dictionary<string, string> headers, byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        var scope = doc.RootElement.GetProperty("resourceLogs")[0].GetProperty("scopeLogs")[0];
        var id = scope.GetProperty("scope").GetProperty("attributes").EnumerateArray()
            .Single(static a => a.GetProperty("key").GetString() == "batch.id").GetProperty("value").GetProperty("stringValue").GetString()!;
        // The numbers come from the event.sequence attribute, not from a test's own "seq"
        // parameter. The value arrives as JSON text and so has to be parsed.
        var sequences = scope.GetProperty("logRecords").EnumerateArray().Select(static r => long.Parse(r.GetProperty("attributes").EnumerateArray()
            .Single(static a => a.GetProperty("key").GetString() == "event.sequence").GetProperty("value").GetProperty("intValue").GetString()!,
            System.Globalization.CultureInfo.InvariantCulture)).ToList();
        lock (gate)
        {
            // One mismatch leaves this false for good. It is checked before the repeat test, so
            // resent batches are covered too.
            IdsAgree &= headers.GetValueOrDefault("idempotency-key") == id;
            if (Counted.Exists(b => b.BatchId == id))
            {
                Repeats++;
                return;
            }
            Counted.Add((id, sequences));
        }
    }

    private static async Task<(Dictionary<string, string> Headers, byte[] Body)> ReadRequest(NetworkStream stream, CancellationToken token)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads byte by byte up to the blank line, so no byte of the body is swallowed with the
        // headers. The length test keeps the look back at four bytes within the list.
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one, token) == 0)
            {
                throw new IOException("closed");
            }
            head.Add(one[0]);
        }
        // Skips the request line and splits at the first colon only: "Host: localhost:80" becomes
        // host with localhost:80. Names are lowercased so that lookups do not depend on the
        // sender's spelling.
        var headers = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n").Skip(1).Where(static l => l.Contains(':'))
            .ToDictionary(static l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), static l => l[(l.IndexOf(':') + 1)..].Trim());
        var body = new byte[int.Parse(headers["content-length"], System.Globalization.CultureInfo.InvariantCulture)];
        await stream.ReadExactlyAsync(body, token);
        return (headers, body);
    }

    private static async Task Answer(NetworkStream stream, string status, CancellationToken token)
    {
        // Content-Length 2 is the length of the body "{}". Connection: close tells the sender to
        // open a new connection next time, as Serve handles one request per connection.
        var text = "HTTP/1.1 " + status + "\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), token);
    }
}
