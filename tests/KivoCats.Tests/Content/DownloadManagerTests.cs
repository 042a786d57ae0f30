/*
 * Runs DownloadManager against local servers that fail in chosen ways and checks the outcome, the
 * log and the files left in the cache folder. A test opens a ContentScope first, which resets the
 * static state and gives the run its own data folder, and sets its time-outs only after that. It
 * then starts a download and steps the game loop until the callback has put its result into a
 * local. Later tests plant files in the cache themselves, to stand for an earlier run, and check
 * whether they are swept, resumed, revalidated or used as they are.
 */
using KivoCats.Content;
using KivoCats.Engine.Audio;

namespace KivoCats.Tests.Content;

public class DownloadManagerTests
{
    /// <summary>
    /// Each row is a server path, the expected outcome and the start of the expected log line;
    /// "refused" is no path but asks for an address that refuses the connection.
    /// </summary>
    public static TheoryData<string, bool, string> Faults => new()
    {
        { "/404", false, "Download error: " },
        { "/500", false, "Download error: " },
        { "/cut", false, "Download error: " },
        { "/stall", false, "Download timeout" },
        // Never any progress, so the stall time-out is never armed: the web client's no-data limit ends it.
        { "/silent", false, "Download error: " },
        { "refused", false, "Download error: " },
        // Slow but always rising: never timed out, however long the stall limit is exceeded in total.
        { "/trickle", true, "Download successful. Write to " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_download_ends_once_with_its_outcome_and_leaves_nothing_partial(string path, bool success, string logged)
    {
        using var scope = new ContentScope();
        using var server = new FaultyServer();
        // The stall limit is the shorter one, so "/stall" ends by it after 1 s, while "/silent"
        // runs on to the 1.5 s no-data limit.
        DownloadManager.StallTimeout = 1f;
        DownloadManager.NoDataTimeoutSeconds = 1.5;
        var url = path == "refused" ? FaultyServer.RefusedUrl() : server.Url(path);
        var target = DownloadManager.GetDataPath("song")!;
        var outcomes = new List<bool>();
        var progress = new List<float>();
        DownloadManager.DownloadFile(url, target, progress.Add, outcomes.Add);

        // A real game's pace, so the time-out counts game seconds much like wall seconds.
        scope.StepUntil(() => outcomes.Count > 0, maxSeconds: 15, frameMilliseconds: 16);
        // Steps on after the first outcome, so that a second callback would land in the list and
        // fail the comparison with a single entry.
        scope.StepRealTime(0.3);
        Assert.Equal([success], outcomes);
        Assert.True(scope.LoggedStartingWith(logged), "expected a line starting with " + logged);
        Assert.Equal(0, DownloadManager.RunningCount);
        var left = Directory.GetFiles(scope.CacheFolder);
        if (success)
        {
            // The target is the only file in the folder, so no partial file was left beside it.
            Assert.Equal([target], left);
            Assert.Equal(FaultyServer.TrickleBytes, new FileInfo(target).Length);
            // At least one value strictly between 0 and 1 shows that progress was reported on the
            // way and not just at the ends.
            Assert.Contains(progress, p => p is > 0 and < 1);
        }
        else
        {
            Assert.Empty(left);
        }
    }

    [Fact]
    public void The_shared_stall_time_out_fails_every_running_download_once()
    {
        using var scope = new ContentScope();
        using var server = new FaultyServer();
        DownloadManager.StallTimeout = 1f;
        var files = new List<bool>();
        var clips = new List<AudioClip?>();
        var events = new List<string>();
        // Both handlers are attached before the downloads begin, or the start event could be
        // missed.
        DownloadManager.OnDownloadStart += id => events.Add("start " + id);
        DownloadManager.OnAudioDownloadComplete += (id, clip) => events.Add("done " + id + " " + (clip != null));
        DownloadManager.DownloadFile(server.Url("/stall"), DownloadManager.GetDataPath("a"), null, files.Add);
        DownloadManager.DownloadAudio(server.Url("/stall"), DownloadManager.GetAudioPath("a"), "songDownload.a", clips.Add);

        scope.StepUntil(() => files.Count > 0 && clips.Count > 0, maxSeconds: 15, frameMilliseconds: 16);
        scope.StepRealTime(0.5);
        Assert.Equal([false], files);
        Assert.Equal([null], clips);
        // Only the audio download, which was given an id, shows up in the events; a failed one
        // still gets its completion, with a null clip.
        Assert.Equal(["start songDownload.a", "done songDownload.a False"], events);
        // Two downloads failed, but the time-out they share is logged once.
        Assert.Equal(1, scope.Count("Download timeout"));
        Assert.Empty(Directory.GetFiles(scope.CacheFolder));
    }

    [Fact]
    public void An_id_that_would_leave_the_cache_is_refused_and_no_network_fails_at_once()
    {
        using var scope = new ContentScope();
        // Parent steps, both kinds of separator, a drive prefix and an empty id are all turned
        // down with a null path.
        foreach (var id in new[] { "../prefs", "a/b", "..", "", "c:\\x" })
        {
            Assert.Null(DownloadManager.GetDataPath(id));
            var song = new SongInfo { id = id, fileData = "http://127.0.0.1:1/x.mid" };
            bool? ready = null;
            SongManager.LoadSongForPlaying(song, ok => ready = ok);
            // No frame is stepped, so the callback has to run inside LoadSongForPlaying; had it
            // not run, ready would still be null and the assertion would fail.
            Assert.False(ready);
        }
        Assert.True(scope.LoggedStartingWith("The song id \"../prefs\" cannot name a file in the cache"));

        DownloadManager.IsNetworkReachable = static () => false;
        var started = false;
        var offline = new List<bool>();
        AudioClip? clip = null;
        var called = false;
        DownloadManager.OnDownloadStart += _ => started = true;
        DownloadManager.OnFileDownloadComplete += (_, ok) => offline.Add(ok);
        DownloadManager.DownloadAudio("http://127.0.0.1:1/a.mp3", DownloadManager.GetAudioPath("a"), "songPreview.a", c => (clip, called) = (c, true));
        // The flag tells a callback that delivered null from one that never came, since clip is
        // null in both cases.
        Assert.True(called);
        Assert.Null(clip);
        Assert.False(started);
        // Without a network the start event is never raised, yet the completion event still
        // reports one failure, all within the call.
        Assert.Equal([false], offline);
    }

    [Fact]
    public void Half_received_files_of_a_killed_run_are_swept_and_never_count_as_cached()
    {
        using var scope = new ContentScope();
        Directory.CreateDirectory(scope.CacheFolder);
        // Two kinds of leftover are planted, one ending in ".download.part" and one in
        // ".download".
        File.WriteAllText(Path.Combine(scope.CacheFolder, "kivo_dash.mid.download.part"), "MThd");
        File.WriteAllText(Path.Combine(scope.CacheFolder, "kivo_dash.mp3.download"), "ID3");
        Assert.False(DownloadManager.CheckDownloadedData("kivo_dash", DownloadManager.DataExtension));
        Assert.False(DownloadManager.CheckDownloadedAudio("kivo_dash", DownloadManager.AudioExtension));
        // Read only for its side effect: the first use of Instance clears the leftovers out. The
        // two checks above come first, while the files are still there.
        _ = DownloadManager.Instance;
        Assert.Empty(Directory.GetFiles(scope.CacheFolder));
    }

    [Fact]
    public void A_download_killed_half_way_resumes_and_a_new_catalogue_digest_revalidates_the_cached_file()
    {
        using var scope = new ContentScope();
        var store = Path.Combine(scope.DataFolder, "store");
        Directory.CreateDirectory(store);
        // The pattern makes a wrong resume offset visible: byte 0 is 0 but byte 100,000 is 96, so
        // a body appended from its beginning would not match.
        var whole = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 31)).ToArray();
        File.WriteAllBytes(Path.Combine(store, "song.mid"), whole);
        // Port 0 lets the system pick a free port, so BaseUrl is read only after Start.
        using var server = new KivoCats.Services.ContentServer(store, port: 0);
        Assert.True(server.Start());
        var url = server.BaseUrl + "song.mid";
        // The catalogue's entry, at first without a digest.
        var song = new SongInfo { id = "song", fileData = url };
        SongManager.ListSongData.Add(song);
        string etag;
        using (var http = new HttpClient())
        {
            using var head = http.Send(new HttpRequestMessage(HttpMethod.Head, url));
            // The planted part file must carry the server's real ETag, so it is fetched with a
            // plain HEAD request outside the game.
            etag = head.Headers.ETag!.ToString();
        }
        // What a run killed mid-download leaves: a third of the body and the ETag it came with.
        var target = DownloadManager.GetDataPath("song")!;
        Directory.CreateDirectory(scope.CacheFolder);
        var part = target + DownloadManager.PartialExtension + ".part";
        File.WriteAllBytes(part, whole[..100_000]);
        File.WriteAllText(part + ".etag", etag);

        bool? ok = null;
        DownloadManager.DownloadFile(url, target, null, r => ok = r);
        scope.StepUntil(() => ok != null, maxSeconds: 15, frameMilliseconds: 16);
        Assert.True(ok);
        Assert.True(scope.Logged("Download resumed from 100000 bytes: " + url));
        Assert.Equal(whole, File.ReadAllBytes(target));
        // The catalogue entry has no digest yet, so the tag keeps the ETag with an empty second
        // part.
        Assert.Equal((etag, ""), SongCachePaths.ReadTag(target));
        Assert.False(File.Exists(part) || File.Exists(part + ".etag"));
        Assert.True(SongManager.IsDataAvailable(song));

        // The catalogue now gives the file's digest: the copy is asked for with its ETag, a 304 keeps it, and
        // it is checked against the digest as a download would be.
        song.sha256Data = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(whole));
        // The bytes on disk are unchanged, but the tag holds no digest to match the catalogue's,
        // so the copy does not count as available until it has been checked.
        Assert.False(SongManager.IsDataAvailable(song));
        var requests = server.RequestCount;
        // Cleared so that StepUntil waits for the second download instead of seeing the first
        // result.
        ok = null;
        DownloadManager.DownloadFile(url, target, null, r => ok = r);
        scope.StepUntil(() => ok != null, maxSeconds: 15, frameMilliseconds: 16);
        Assert.True(ok);
        Assert.True(scope.Logged("The cached " + target + " is current"));
        // A single request, the one answered with 304; a second would mean the body was fetched
        // again.
        Assert.Equal(requests + 1, server.RequestCount);
        Assert.Equal(whole, File.ReadAllBytes(target));
        Assert.Equal((etag, song.sha256Data), SongCachePaths.ReadTag(target));
        Assert.True(SongManager.IsDataAvailable(song));
    }

    public static TheoryData<string, bool, bool> Unreachable => new()
    {
        // where the store is, audio or chart, whether the cached copy is used
        { "refused", false, true },
        { "refused", true, true },
        { "/silent", false, true },
        { "/stall", true, true },
        { "offline", true, true },
        // The store answered: its answer stands.
        { "/500", false, false },
    };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void A_cached_copy_asked_about_while_the_store_cannot_be_reached_is_used_as_it_is(string path, bool audio, bool used)
    {
        using var scope = new ContentScope();
        using var server = new FaultyServer();
        DownloadManager.StallTimeout = 1f;
        DownloadManager.NoDataTimeoutSeconds = 1.5;
        if (path == "offline")
        {
            DownloadManager.IsNetworkReachable = static () => false;
        }
        // "offline" needs an address too, and a refused one makes sure that no server could answer
        // in its place.
        var url = path is "refused" or "offline" ? FaultyServer.RefusedUrl() : server.Url(path);
        var target = audio ? DownloadManager.GetAudioPath("song")! : DownloadManager.GetDataPath("song")!;
        Directory.CreateDirectory(scope.CacheFolder);
        // The audio outcome is a decoded clip, so that case needs a real MP3; for the chart only
        // the success flag is looked at, and any bytes will do.
        var held = audio ? File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "StreamingAssets", "brother_john_preview.mp3")) : "MThd old"u8.ToArray();
        File.WriteAllBytes(target, held);
        // "0ld" is not valid hexadecimal, so no real digest can equal it and the copy is plainly
        // one of an older state.
        SongCachePaths.WriteTag(target, "\"v1\"", "0ld");

        var outcomes = new List<bool>();
        if (audio)
        {
            DownloadManager.DownloadAudio(url, target, "songDownload.song", clip => outcomes.Add(clip != null));
        }
        else
        {
            DownloadManager.DownloadFile(url, target, null, outcomes.Add);
        }
        scope.StepUntil(() => outcomes.Count > 0, maxSeconds: 15, frameMilliseconds: 16);
        scope.StepRealTime(0.3);

        // One flag gives both the outcome and whether the fallback is logged. For "/500" both are
        // false, although a copy is on disk.
        Assert.Equal([used], outcomes);
        Assert.Equal(used, scope.LoggedStartingWith("The store cannot be reached"));
        Assert.Equal(0, DownloadManager.RunningCount);
        // The copy and its tag as they were: the next load asks the store again.
        Assert.Equal(held, File.ReadAllBytes(target));
        Assert.Equal(("\"v1\"", "0ld"), SongCachePaths.ReadTag(target));
    }
}
