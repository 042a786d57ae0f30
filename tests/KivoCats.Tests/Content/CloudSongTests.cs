/*
 * Plays cloud songs from start to finish against a ContentServer started inside the test, which
 * serves the Cloud assets folder. Each test sets the content address first, initializes the
 * catalogue and then steps the headless loop, because downloads and their callbacks need frames to
 * finish. Callbacks write to local variables that start as null, and the waits end when one is
 * filled. The first test compares request counts across two runs on one data folder; the second
 * plants an unreadable chart in the cache.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Engine.Audio;
using KivoCats.Services;

namespace KivoCats.Tests.Content;

/// <summary>A fresh install against the game's own content server: download once, then play from the cache.</summary>
public class CloudSongTests
{
    private static string CloudRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");

    [Fact]
    public void A_cloud_song_downloads_chart_audio_and_preview_once_and_plays_from_the_cache_next_run()
    {
        using var scope = new ContentScope();
        using var server = new ContentServer(CloudRoot, port: 0);
        Assert.True(server.Start());
        // The address has to be in place before Initialize, because the catalogue entries carry it
        // at the start of fileData.
        SongManager.ContentBaseUrl = server.BaseUrl;
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);

        var song = SongManager.GetSongById("oh_susanna")!;
        Assert.StartsWith(server.BaseUrl, song.fileData);
        Assert.False(SongManager.IsDataAvailable(song));
        var downloads = new List<string>();
        DownloadManager.OnAudioDownloadComplete += (id, clip) => downloads.Add(id + " " + (clip != null));
        bool? ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        scope.StepUntil(() => ready != null, maxSeconds: 60);
        Assert.True(ready);
        Assert.Equal("oh_susanna", Kivo_MidiLoader.loadedSongId);
        Assert.NotEmpty(Kivo_MidiLoader.notes);
        AudioClip? preview = null;
        // Null stands for "not yet answered" here, so a preview that failed with a null clip would
        // keep the wait going until its 60 seconds run out and fail the test there.
        SongAudio.LoadPreview(song, c => preview = c);
        scope.StepUntil(() => preview != null, maxSeconds: 60);
        // Comparing the whole list checks order and number too: one completion per clip, the song
        // before its preview. The chart is missing from it because this event reports audio clips.
        Assert.Equal(["songDownload.oh_susanna True", "songPreview.oh_susanna True"], downloads);
        foreach (var name in new[] { "oh_susanna.mid", "oh_susanna.mp3", "oh_susanna_preview.mp3" })
        {
            Assert.Equal(new FileInfo(Path.Combine(CloudRoot, "songs", name)).Length, new FileInfo(Path.Combine(scope.CacheFolder, name)).Length);
        }
        // The three files and, beside each, the store's ETag for a later revalidation.
        Assert.Equal(6, Directory.GetFiles(scope.CacheFolder).Length);
        Assert.Equal(3, Directory.GetFiles(scope.CacheFolder, "*.tag").Length);
        var requests = server.RequestCount;

        // The next run finds everything in the cache and asks the server for nothing.
        scope.Restart();
        SongManager.ContentBaseUrl = server.BaseUrl;
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        song = SongManager.GetSongById("oh_susanna")!;
        Assert.True(SongManager.IsDataAvailable(song) && SongManager.IsAudioAvailable(song) && SongAudio.IsPreviewAvailable(song));
        // Both answers go back to null before they are asked for again; otherwise StepUntil would
        // return at once with the values of the first run.
        ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        scope.StepUntil(() => ready != null, maxSeconds: 60);
        preview = null;
        SongAudio.LoadPreview(song, c => preview = c);
        scope.StepUntil(() => preview != null, maxSeconds: 60);
        Assert.True(ready);
        Assert.Equal(requests, server.RequestCount);

        // Wiping the cache sends the cloud song back to the server; the built-in songs never needed it.
        DownloadManager2.DeleteDownloadedSongs();
        // The same song object answered true above, so availability is worked out from the cache
        // at each call, not remembered from loading.
        Assert.False(SongManager.IsDataAvailable(song));
        Assert.True(SongManager.IsDataAvailable(SongManager.GetSongById("twinkle_star")!));
    }

    [Fact]
    public void A_cached_chart_that_cannot_be_read_fails_the_song_and_is_fetched_again_next_time()
    {
        using var scope = new ContentScope();
        using var server = new ContentServer(CloudRoot, port: 0);
        Assert.True(server.Start());
        SongManager.ContentBaseUrl = server.BaseUrl;
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        var song = SongManager.GetSongById("kivo_dash")!;
        Directory.CreateDirectory(scope.CacheFolder);
        File.WriteAllText(DownloadManager.GetDataPath(song.id)!, "<html>not a chart</html>");
        bool? ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        // No frame is stepped before this check. The chart is already in the cache, so the failure
        // must arrive during the call itself; a callback still pending would leave null, which
        // Assert.False rejects.
        Assert.False(ready);
        // The unreadable chart no longer counts as cached, which is what sends the next load to
        // the server.
        Assert.False(SongManager.IsDataAvailable(song));

        ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        scope.StepUntil(() => ready != null, maxSeconds: 60);
        Assert.True(ready);
        Assert.Equal("kivo_dash", Kivo_MidiLoader.loadedSongId);
    }
}
