/*
 * Drives WebRequest against a local scripted server and checks the result, status, error text,
 * bytes and files each request leaves. The constructor registers one route per server behaviour; a
 * test builds a request, sets its limits, calls Send and hands it to Pump. Pump plays the game
 * loop: it runs MainThreadQueue on the test thread until isDone or a deadline, and counts
 * completions. The queue and Log.ToConsole are static, so the constructor resets them for each
 * test.
 */
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Net;
using KivoCats.Engine.Tests.Storage;

namespace KivoCats.Engine.Tests.Net;

public class WebRequestTests : IDisposable
{
    private readonly ScriptedHttpServer server = new();

    public WebRequestTests()
    {
        MainThreadQueue.Clear();
        Log.ToConsole = false;
        server.Route("/ok", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 5000, "X-Song: 7\r\n"), t);
            await s.WriteAsync(ScriptedHttpServer.Body(5000), t);
        });
        server.Route("/500", async (s, t) => await s.WriteAsync(ScriptedHttpServer.Head(500, "Internal Server Error", 0), t));
        // Promises 1000 bytes and sends 400; the connection closes when the handler returns, so
        // the client sees the body end early.
        server.Route("/short", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 1000), t);
            await s.WriteAsync(ScriptedHttpServer.Body(400), t);
        });
        // Delay(-1) waits until the server's stop token fires in Dispose, so after 100 bytes the
        // connection stays open and quiet.
        server.Route("/stall", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 1000), t);
            await s.WriteAsync(ScriptedHttpServer.Body(100), t);
            await Task.Delay(-1, t);
        });
        // No head is ever sent, which is why the expected status is 0 and not 200.
        server.Route("/silent", async (_, t) => await Task.Delay(-1, t));
        // Sends the client round in a circle: after the client's last allowed redirect it is left holding a 302.
        server.Route("/loop", async (s, t) => await s.WriteAsync(ScriptedHttpServer.Head(302, "Found", 0, "Location: /loop\r\n"), t));
        // Announces ten times the 10,000 byte cap of the outcome test, so the length alone can end
        // the request.
        server.Route("/big", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 100_000), t);
            await s.WriteAsync(ScriptedHttpServer.Body(100_000), t);
        });
        // With a null length there is no Content-Length, and the excess can be noticed only by
        // counting bytes as they arrive.
        server.Route("/big-unannounced", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", null), t);
            await s.WriteAsync(ScriptedHttpServer.Body(100_000), t);
        });
        // Sends 30 pieces of 100 bytes with 40 ms after each: at least 1.2 s in all, yet no
        // planned gap comes near a 0.5 s stall limit.
        server.Route("/trickle", async (s, t) =>
        {
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 3000), t);
            for (var i = 0; i < 30; i++)
            {
                await s.WriteAsync(ScriptedHttpServer.Body(100), t);
                await s.FlushAsync(t);
                await Task.Delay(40, t);
            }
        });
    }

    public void Dispose()
    {
        server.Dispose();
        Log.ToConsole = true;
    }

    /// <summary>Pumps the main-thread queue like the game loop until the request is done; counts completions.</summary>
    private static int Pump(WebRequest request, double seconds = 10, Action? eachFrame = null)
    {
        var completions = 0;
        // Callers pass a request that is already sent, so a full count relies on the event being
        // raised from the queue run below.
        request.OnCompleted += _ => completions++;
        var deadline = Environment.TickCount64 + (long)(seconds * 1000);
        while (!request.isDone && Environment.TickCount64 < deadline)
        {
            eachFrame?.Invoke();
            Thread.Sleep(5);
            MainThreadQueue.RunPending();
        }
        Assert.True(request.isDone, "the request never completed");
        // Nothing more arrives later.
        Thread.Sleep(50);
        // A second completion queued late would run here and raise the count above 1.
        MainThreadQueue.RunPending();
        return completions;
    }

    public static TheoryData<string, WebRequestResult, long, string> Outcomes() => new()
    {
        { "/ok", WebRequestResult.Success, 200, "" },
        { "/missing", WebRequestResult.HttpError, 404, "404 Not Found" },
        { "/500", WebRequestResult.HttpError, 500, "500 Internal Server Error" },
        { "/loop", WebRequestResult.HttpError, 302, "302 Found" },
        { "/short", WebRequestResult.NetworkError, 200, "" },
        { "/stall", WebRequestResult.TimedOut, 200, "no data for" },
        { "/silent", WebRequestResult.TimedOut, 0, "no data for" },
        { "/big", WebRequestResult.TooLarge, 200, "over the cap" },
        { "/big-unannounced", WebRequestResult.TooLarge, 200, "passed the cap" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_outcome_is_reported_once_with_its_status_and_error(string path, WebRequestResult expected, long status, string errorText)
    {
        var request = WebRequest.Get(server.Url(path));
        // Short enough to end the stalled routes quickly; the cap below lies between the 5000
        // bytes of /ok and the 100,000 of /big.
        request.stallTimeout = 0.5;
        request.maxBytes = 10_000;
        request.Send();

        Assert.Equal(1, Pump(request));
        Assert.Equal(expected, request.result);
        // The status is kept when the body fails: /short and /stall report 200 because their head
        // had arrived.
        Assert.Equal(status, request.responseCode);
        if (expected == WebRequestResult.Success)
        {
            Assert.Null(request.error);
            Assert.Equal(ScriptedHttpServer.Body(5000), request.data);
            Assert.Equal(1f, request.downloadProgress);
            // The server sends X-Song; the lower-case lookup shows that header names match without
            // regard to case.
            Assert.Equal("7", request.GetResponseHeader("x-song"));
        }
        else
        {
            Assert.Contains(errorText, request.error);
            Assert.Null(request.data);
        }
    }

    [Fact]
    public void Whole_request_time_out_ends_a_trickling_download_the_stall_time_out_lets_through()
    {
        var patient = WebRequest.Get(server.Url("/trickle"));
        patient.stallTimeout = 0.5;
        var progress = new List<float>();
        patient.Send();
        Pump(patient, eachFrame: () => progress.Add(patient.downloadProgress));
        Assert.Equal(WebRequestResult.Success, patient.result);
        Assert.Contains(progress, p => p > 0.2f && p < 0.8f);
        for (var i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);

        var hurried = WebRequest.Get(server.Url("/trickle"));
        hurried.timeout = 0.4;
        hurried.Send();
        Pump(hurried);
        Assert.Equal(WebRequestResult.TimedOut, hurried.result);
        Assert.Contains("not done within", hurried.error);
        // Some but not all of the 3000 bytes: one piece at the least, 29 at the most.
        Assert.InRange(hurried.downloadedBytes, 100, 2900);
    }

    [Fact]
    public void Cancel_ends_the_request_as_cancelled_and_leaves_no_file()
    {
        using var folder = new TempFolder();
        var target = folder.File("Songs/song_1.mp3");
        var request = WebRequest.Get(server.Url("/trickle"));
        request.downloadPath = target;
        request.Send();
        var frames = 0;
        Pump(request, eachFrame: () =>
        {
            // 300 of 3000 bytes means the transfer is under way; frames rises only once that
            // holds, so Abort is called a single time.
            if (request.downloadedBytes >= 300 && frames++ == 0) request.Abort();
        });
        Assert.Equal(WebRequestResult.Cancelled, request.result);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".part"));
    }

    [Fact]
    public void A_download_to_a_file_appears_only_when_complete()
    {
        using var folder = new TempFolder();
        var target = folder.File("Songs/song_2.mp3");
        var good = WebRequest.Get(server.Url("/ok"));
        good.downloadPath = target;
        good.Send();
        Pump(good);
        Assert.Equal(WebRequestResult.Success, good.result);
        Assert.Equal(ScriptedHttpServer.Body(5000), File.ReadAllBytes(target));
        Assert.Null(good.data);

        var cut = WebRequest.Get(server.Url("/short"));
        cut.downloadPath = folder.File("Songs/song_3.mp3");
        cut.Send();
        Pump(cut);
        Assert.Equal(WebRequestResult.NetworkError, cut.result);
        // The wildcard also catches a leftover song_3.mp3.part: without resumable, a cut download
        // keeps nothing.
        Assert.Empty(Directory.GetFiles(folder.File("Songs"), "song_3*"));
    }

    [Fact]
    public void Head_reads_the_size_and_a_refused_connection_is_a_network_error()
    {
        var head = WebRequest.Head(server.Url("/big")).Send();
        Pump(head);
        Assert.Equal(WebRequestResult.Success, head.result);
        Assert.Equal(100_000, head.contentLength);
        // The route writes its body even to a HEAD request, and none of it may count as
        // downloaded.
        Assert.Equal(0, head.downloadedBytes);

        // Binding to port 0 gets a free port, and stopping the listener leaves that port with
        // nobody to accept.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var refused = WebRequest.Get("http://127.0.0.1:" + port + "/x").Send();
        Assert.Equal(1, Pump(refused));
        Assert.Equal(WebRequestResult.NetworkError, refused.result);
        Assert.Equal(0, refused.responseCode);
        Assert.False(string.IsNullOrEmpty(refused.error));

        // An unsupported scheme ends in a result like the other failures, not in an exception from
        // Send.
        var notHttp = WebRequest.Get("ftp://127.0.0.1/x").Send();
        Pump(notHttp);
        Assert.Equal(WebRequestResult.NetworkError, notHttp.result);
    }

    [Fact]
    public void A_cut_download_resumes_on_the_same_etag_a_changed_file_comes_whole_and_a_current_copy_is_not_fetched()
    {
        // The route's lambda captures these variables, so changing version or cutsLeft later
        // changes how the running server answers.
        var version = "\"v1\"";
        var cutsLeft = 1;
        var heads = new List<string>();
        server.Route("/song.mp3", async (head, s, t) =>
        {
            lock (heads) heads.Add(head);
            var body = ScriptedHttpServer.Body(5000);
            if (head.Contains("If-None-Match: " + version))
            {
                await s.WriteAsync(ScriptedHttpServer.Head(304, "Not Modified", null, "ETag: " + version + "\r\n"), t);
                return;
            }
            var range = System.Text.RegularExpressions.Regex.Match(head, "Range: bytes=(\\d+)-");
            // A range is honoured only when If-Range names the current version; after the change
            // to v2, a request that names v1 falls through to the whole file.
            if (range.Success && head.Contains("If-Range: " + version))
            {
                var from = int.Parse(range.Groups[1].Value);
                // From 2000, the length is 5000 - 2000 = 3000 and the range reads 2000-4999/5000,
                // as the last index is inclusive.
                await s.WriteAsync(ScriptedHttpServer.Head(206, "Partial Content", 5000 - from, "ETag: " + version + "\r\nContent-Range: bytes " + from + "-4999/5000\r\n"), t);
                await s.WriteAsync(body.AsMemory(from), t);
                return;
            }
            // The whole file, or its first 2000 bytes while a cut is due.
            await s.WriteAsync(ScriptedHttpServer.Head(200, "OK", 5000, "ETag: " + version + "\r\n"), t);
            // The count drops on each whole answer, so 1 gives one cut and then full bodies. The
            // head still says 5000, which is how the client can tell.
            await s.WriteAsync(body.AsMemory(0, cutsLeft-- > 0 ? 2000 : 5000), t);
        });
        using var folder = new TempFolder();
        var target = folder.File("Songs/song.mp3");
        WebRequest Fetch(string? held = null)
        {
            var r = WebRequest.Get(server.Url("/song.mp3"));
            r.downloadPath = target;
            r.resumable = true;
            r.ifNoneMatch = held;
            r.Send();
            Pump(r);
            return r;
        }

        Assert.Equal(WebRequestResult.NetworkError, Fetch().result);
        Assert.False(File.Exists(target));
        Assert.Equal(2000, new FileInfo(target + ".part").Length);

        var resumed = Fetch();
        Assert.Equal(WebRequestResult.Success, resumed.result);
        Assert.Equal(2000, resumed.resumedFrom);
        Assert.Contains("Range: bytes=2000-", heads[^1]);
        Assert.Equal(ScriptedHttpServer.Body(5000), File.ReadAllBytes(target));
        // The pattern covers the partial file and names that extend it, so nothing of the resume
        // is left over.
        Assert.Empty(Directory.GetFiles(folder.File("Songs"), "*.part*"));

        var current = Fetch(held: version);
        Assert.Equal(WebRequestResult.Success, current.result);
        Assert.True(current.notModified);
        Assert.Equal(ScriptedHttpServer.Body(5000), File.ReadAllBytes(target));

        // Cut again, then the server's file changes: the kept bytes are of the old version and are not used.
        File.Delete(target);
        cutsLeft = 1;
        Assert.Equal(WebRequestResult.NetworkError, Fetch().result);
        version = "\"v2\"";
        var fresh = Fetch();
        Assert.Equal(WebRequestResult.Success, fresh.result);
        Assert.Equal(0, fresh.resumedFrom);
        Assert.Equal(5000, new FileInfo(target).Length);
    }
}
