/*
 * Checks that the song command ends by its own time limit, with a failure status and a message,
 * when the server accepts the connection but stays mute. The listener, the accept loop and the
 * list of held clients live in the test, and the finally block takes them down before it resets
 * the process-wide game state.
 */
using System.Net;
using System.Net.Sockets;
using KivoCats.Content;
using KivoCats.Engine.Logging;
using KivoCats.Engine.Storage;

namespace KivoCats.Tests.Content;

public class SongCommandTests
{
    [Fact]
    public async Task The_song_command_says_why_it_gave_up_when_its_time_limit_ends_a_download()
    {
        // A store that takes the connection and never answers: only the command's own limit ends the wait.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Keeps the accepted clients referenced and open, so the command sees silence and not a
        // closed connection.
        var held = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    held.Add(await listener.AcceptTcpClientAsync());
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        });
        var folder = Path.Combine(Path.GetTempPath(), "kivocats-songcmd-" + Guid.NewGuid().ToString("N"));
        var toConsole = Log.ToConsole;
        Log.ToConsole = false;
        // Static, so it outlasts the test unless put back below. The expected message carries the
        // same 1.
        SongCommand.MaxSeconds = 1;
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var status = SongCommand.Run(["oh_susanna", "--data-dir", folder, "--content-url", "http://127.0.0.1:" + port + "/"], output, error);
            Assert.NotEqual(0, status);
            Assert.Contains("Gave up after 1 s: ", output.ToString() + error.ToString());
        }
        finally
        {
            SongCommand.MaxSeconds = 120;
            Log.ToConsole = toConsole;
            // Stopping the listener makes the pending accept throw, which ends the loop. Awaiting
            // it first means that the list no longer grows while it is walked.
            listener.Stop();
            await accepting.WaitAsync(TimeSpan.FromSeconds(5));
            foreach (var client in held)
            {
                client.Dispose();
            }
            GameStatics.ResetAll();
            PlayerPrefs.Use(PreferenceStore.InMemory());
            DataPaths.Override(null);
            Directory.Delete(folder, recursive: true);
        }
    }
}
