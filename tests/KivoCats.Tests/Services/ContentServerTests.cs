using System.Net.Sockets;
using System.Text;
using KivoCats.Services;

namespace KivoCats.Tests.Services;

public sealed class ContentServerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "kivocats-store-" + Guid.NewGuid().ToString("N"));
    private readonly ContentServer server;

    public ContentServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "store", "songs"));
        File.WriteAllText(Path.Combine(root, "store", "songs", "a b.mid"), "MThd-chart");
        File.WriteAllText(Path.Combine(root, "secret.txt"), "do not serve");
        File.CreateSymbolicLink(Path.Combine(root, "store", "songs", "link.txt"), Path.Combine(root, "secret.txt"));
        server = new ContentServer(Path.Combine(root, "store"), port: 0);
        Assert.True(server.Start());
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string Raw(string requestLine)
    {
        using var client = new TcpClient("127.0.0.1", server.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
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
        Assert.EndsWith("\r\n\r\n", head);
        Assert.StartsWith("HTTP/1.1 404", Raw("GET /songs/none.mid HTTP/1.1"));
        Assert.StartsWith("HTTP/1.1 404", Raw("GET /songs HTTP/1.1"));
        Assert.StartsWith("HTTP/1.1 405", Raw("POST /songs/a%20b.mid HTTP/1.1"));
        Assert.StartsWith("HTTP/1.1 400", Raw("nonsense"));
    }

    [Theory]
    [InlineData("/../secret.txt")]
    [InlineData("/%2e%2e/secret.txt")]
    [InlineData("/songs/..%2f..%2fsecret.txt")]
    [InlineData("/songs%5c..%5c..%5csecret.txt")]
    [InlineData("/songs/link.txt")]
    [InlineData("//etc/passwd")]
    [InlineData("http://127.0.0.1/secret.txt")]
    [InlineData("/C:/Windows/win.ini")]
    public void Nothing_outside_the_root_is_ever_served(string target)
    {
        Assert.Null(server.Resolve(target));
        var answer = Raw("GET " + target + " HTTP/1.1");
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("do not serve", answer);
    }

    [Fact]
    public void A_port_in_use_is_reported_instead_of_thrown()
    {
        using var second = new ContentServer(server.Root, server.Port);
        Assert.False(second.Start());
    }
}
