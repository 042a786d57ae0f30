/*
 * Checks ContentServer over real sockets, against a store folder built in the temp directory with
 * forbidden files placed beside it. The test framework creates a new instance of the class for
 * each case, so each one gets its own folder tree and its own server on a free port. Requests
 * about paths and status lines go through Raw, which sends the request line exactly as written.
 * Ranges, tags and the load test use HttpClient, which supplies typed headers and a timeout.
 * Dispose stops the server first and then removes the tree.
 */
using System.Net.Sockets;
using System.Text;
using KivoCats.Services;

namespace KivoCats.Tests.Services;

public sealed class ContentServerTests : IDisposable
{
    /// <summary>
    /// The served folder is the store subfolder, so whatever lies directly under root is on disk
    /// and reachable by a wrong path, yet outside what may be served.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kivocats-store-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServer server;

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "store", "songs"));
        // The text is 10 bytes long, which is the Content-Length the tests expect, and the space
        // in the name makes each request depend on %20 being decoded.
        File.WriteAllText(Path.Combine(root, "store", "songs", "a b.mid"), "MThd-chart");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "do not serve");
        // The link's own path lies inside the store while its target does not, so comparing path
        // text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(root, "store", "songs", "link.txt"), Path.Combine(root, "secret.txt"));
        // A folder link out of the store, and one that stays inside it.
        Directory.CreateDirectory(Path.Combine(root, "outside"));
        File.WriteAllText(Path.Combine(root, "outside", "passwd"), "do not serve");
        Directory.CreateSymbolicLink(Path.Combine(root, "store", "etc"), Path.Combine(root, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(root, "store", "mirror"), Path.Combine(root, "store", "songs"));
        // A patterned file of 100,000 bytes, large enough for a resume at 60,000 to leave 40,000
        // bytes to count.
        File.WriteAllBytes(Path.Combine(root, "store", "songs", "big.mp3"), Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray());
        // Port 0 lets the system choose a free port, so instances running side by side do not
        // collide. The chosen number is read back from server.Port.
        server = new ContentServer(Path.Combine(root, "store"), port: 0);
        Assert.True(server.Start());
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Sends one request over a bare TCP connection and returns the whole answer, headers and body,
    /// as text. HttpClient would tidy away dot segments such as /../ before sending, and those must
    /// reach the server untouched.
    /// </summary>
    private string Raw(string requestLine)
    {
        using var client = new TcpClient("127.0.0.1", server.Port);
        var stream = client.GetStream();
        // The store keeps connections open for the next request; this one is the last.
        stream.Write(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // Returns only once the server closes the connection, which is why the request asks for
        // Connection: close. On a connection kept open this read would wait for more.
        return reader.ReadToEnd();
    }

    [Fact]
    public void Get_and_head_answer_with_the_exact_length_and_unknown_files_get_404()
    {
        var get = Raw("GET /songs/a%20b.mid HTTP/1.1");
        Assert.StartsWith("HTTP/1.1 200 OK", get);
        Assert.Contains("Content-Length: 10\r\n", get);
        Assert.EndsWith("\r\n\r\nMThd-chart", get);
        var head = Raw("HEAD /songs/a%20b.mid HTTP/1.1");
        Assert.Contains("Content-Length: 10\r\n", head);
        // HEAD announces the same length as GET but ends at the blank line, with no body after it.
        Assert.EndsWith("\r\n\r\n", head);
        Assert.StartsWith("HTTP/1.1 404", Raw("GET /songs/none.mid HTTP/1.1"));
        // A folder that exists is answered like a missing file, so there is no listing.
        Assert.StartsWith("HTTP/1.1 404", Raw("GET /songs HTTP/1.1"));
        // The target exists, so the 405 can only come from the method.
        Assert.StartsWith("HTTP/1.1 405", Raw("POST /songs/a%20b.mid HTTP/1.1"));
        Assert.StartsWith("HTTP/1.1 400", Raw("nonsense"));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/songs/..%2f..%2fsecret.txt")]
    [InlineData("/songs%5c..%5c..%5csecret.txt")]
    [InlineData("/songs/link.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("/mirror/../etc/passwd")]
    [InlineData("//etc/passwd")]
    [InlineData("http://127.0.0.1/secret.txt")]
    [InlineData("/C:/Windows/win.ini")]
    public void Nothing_outside_the_root_is_ever_served(string target)
    {
        // Resolve is asked directly as well as over the wire, because a 400 sent before any path
        // lookup would otherwise hide a wrong answer from Resolve.
        Assert.Null(server.Resolve(target));
        var answer = Raw("GET " + target + " HTTP/1.1");
        // 404, or 400 where the server takes the request itself for malformed.
        Assert.Matches("^HTTP/1.1 40[04]", answer);
        // Both files outside the store hold this same text, so one check covers the parent folder,
        // the file link and the folder link.
        Assert.DoesNotContain("do not serve", answer);
    }

    [Fact]
    public void A_port_in_use_is_reported_instead_of_thrown()
    {
        // Uses the port the first server really holds, not the 0 it was created with, so the two
        // are sure to clash.
        using var second = new ContentServer(server.Root, server.Port);
        Assert.False(second.Start());
    }

    [Fact]
    public void A_folder_link_that_stays_inside_the_store_is_served()
    {
        Assert.EndsWith("\r\n\r\nMThd-chart", Raw("GET /mirror/a%20b.mid HTTP/1.1"));
    }

    [Fact]
    public async Task Ranges_resume_on_the_same_tag_and_a_changed_file_comes_whole()
    {
        using var client = new HttpClient();
        var url = server.BaseUrl + "songs/big.mp3";
        using var whole = await client.GetAsync(url);
        var tag = whole.Headers.ETag!;
        Assert.NotNull(whole.Content.Headers.LastModified);
        Assert.Equal("bytes", string.Join(",", whole.Headers.AcceptRanges));

        using var resume = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range from byte 60,000 of 100,000, so the answer must carry the last
        // 40,000 bytes.
        resume.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(60_000, null);
        // If-Range makes the range conditional: it is honoured only while the tag still names the
        // current file.
        resume.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(tag);
        using var rest = await client.SendAsync(resume);
        Assert.Equal(System.Net.HttpStatusCode.PartialContent, rest.StatusCode);
        Assert.Equal(40_000, (await rest.Content.ReadAsByteArrayAsync()).Length);
        Assert.Equal(60_000, rest.Content.Headers.ContentRange!.From);

        using var revalidate = new HttpRequestMessage(HttpMethod.Get, url);
        revalidate.Headers.IfNoneMatch.Add(tag);
        using var same = await client.SendAsync(revalidate);
        Assert.Equal(System.Net.HttpStatusCode.NotModified, same.StatusCode);

        // A new upload under the same name: the old tag no longer matches, so the whole new file comes.
        File.WriteAllBytes(Path.Combine(server.Root, "songs", "big.mp3"), new byte[70_000]);
        // Setting the write time by hand guarantees that it differs from the first version's, even
        // where both writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(Path.Combine(server.Root, "songs", "big.mp3"), new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        using var stale = new HttpRequestMessage(HttpMethod.Get, url);
        // Byte 60,000 also exists in the new 70,000-byte file, so the range itself is valid. Only
        // the outdated tag can turn the answer into a 200 with the whole file, which keeps a
        // client from joining halves of two versions.
        stale.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(60_000, null);
        stale.Headers.IfRange = new System.Net.Http.Headers.RangeConditionHeaderValue(tag);
        using var fresh = await client.SendAsync(stale);
        Assert.Equal(System.Net.HttpStatusCode.OK, fresh.StatusCode);
        Assert.Equal(70_000, (await fresh.Content.ReadAsByteArrayAsync()).Length);
    }

    [Fact]
    public async Task Two_hundred_slow_connections_from_one_client_do_not_starve_a_normal_request()
    {
        var slow = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 200; i++)
            {
                var c = new TcpClient();
                await c.ConnectAsync("127.0.0.1", server.Port);
                // Half a request head, and then nothing.
                await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /songs/a%20b.mid HTTP/1.1\r\nHo"));
                slow.Add(c);
            }
            // The timeout turns starvation into a failure: if the waiting connections used up the
            // server, GetStringAsync would throw after 5 seconds.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Assert.Equal("MThd-chart", await client.GetStringAsync(server.BaseUrl + "songs/a%20b.mid"));
        }
        finally
        {
            slow.ForEach(c => c.Dispose());
        }
    }
}
