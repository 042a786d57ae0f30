/*
 * Checks the SHA-256 digests that tie the hosted cloud folder to the song catalogue. The first
 * tests run the content command in-process: build fills a temporary folder and writes its
 * manifest, verify compares the two, and exit codes and output are asserted. The others serve such
 * a folder through ContentServer or nginx and load songs from it, with one byte of an audio file
 * changed where a refusal is expected. The catalogue keeps the digest of the unchanged file, so
 * the download no longer matches it.
 */
using KivoCats.Chart;
using KivoCats.Content;
using KivoCats.Services;

namespace KivoCats.Tests.Content;

/// <summary>The cloud folder an operator hosts, its manifest, and downloads checked against the catalogue's digests.</summary>
public class ContentDigestTests
{
    private static string CloudRoot => Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");

    [Fact]
    public void The_shipped_catalogue_gives_every_cloud_file_the_digest_that_content_build_writes()
    {
        using var scope = new ContentScope();
        var built = TempFolder();
        var output = new StringWriter();
        Assert.Equal(0, ContentCommand.Run(["build", "--root", built], output, TextWriter.Null));
        var manifest = ContentManifest.Read(Path.Combine(built, ContentManifest.FileName), out var why);
        Assert.True(manifest != null, why);
        // ToDictionary throws on a repeated key, so a manifest that listed one path twice would
        // fail here.
        var byPath = manifest.ToDictionary(e => e.Path, e => e.Sha256);

        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        var cloud = SongManager.ListSongData.Where(s => s.fileData.StartsWith("http", StringComparison.Ordinal)).ToList();
        // The exact count keeps the loop below from passing over an empty list, and has to be
        // raised or lowered when a cloud song is added or removed.
        Assert.Equal(3, cloud.Count);
        foreach (var song in cloud)
        {
            Assert.Equal(byPath["songs/" + song.id + ".mid"], song.sha256Data);
            Assert.Equal(byPath["songs/" + song.id + ".mp3"], song.sha256Audio);
            Assert.Equal(byPath["songs/" + song.id + "_preview.mp3"], song.sha256Preview);
        }
        Assert.Contains("remote_config.json", byPath.Keys);
        Assert.Equal(0, ContentCommand.Run(["verify", "--root", built], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void Content_build_lists_regular_files_only_and_verify_names_what_changed()
    {
        var from = TempFolder();
        Directory.CreateDirectory(Path.Combine(from, "songs"));
        File.WriteAllText(Path.Combine(from, "songs", "a.mid"), "chart");
        File.WriteAllText(Path.Combine(from, "remote_config.json"), "{}");
        // The link's target lies outside the source folder. Following it would copy a system file
        // into the folder to be hosted, so build has to skip it and say so.
        File.CreateSymbolicLink(Path.Combine(from, "songs", "passwd"), "/etc/passwd");
        var root = TempFolder();
        var error = new StringWriter();

        Assert.Equal(0, ContentCommand.Run(["build", "--root", root, "--from", from], TextWriter.Null, error));
        var manifest = ContentManifest.Read(Path.Combine(root, ContentManifest.FileName), out _)!;
        Assert.Equal(["remote_config.json", "songs/a.mid"], manifest.Select(e => e.Path));
        // Index 1 is songs/a.mid, since the manifest is sorted by path and "r" comes before "s".
        // "chart" is 5 bytes, and a SHA-256 of 32 bytes is 64 hex digits.
        Assert.Equal(5, manifest[1].Size);
        Assert.Equal(64, manifest[1].Sha256.Length);
        Assert.Contains("Skipped (a link): songs/passwd", error.ToString());
        Assert.False(File.Exists(Path.Combine(root, "songs", "passwd")));

        // "chars" is as long as "chart", so the size still agrees and the digest alone can show
        // the change.
        File.WriteAllText(Path.Combine(root, "songs", "a.mid"), "chars");
        // A new writer is needed because the old one still holds the "Skipped" line from build,
        // and the check below looks at the very start of the text.
        error = new StringWriter();
        Assert.Equal(1, ContentCommand.Run(["verify", "--root", root], TextWriter.Null, error));
        Assert.StartsWith("Changed: songs/a.mid", error.ToString());

        // Exit code 2 marks a command that cannot be run as given: here a build with no root, then
        // one whose root lies inside its own source folder. Code 1 below comes from verifying a
        // folder that build never gave a manifest.
        Assert.Equal(2, ContentCommand.Run(["build"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(2, ContentCommand.Run(["build", "--root", Path.Combine(from, "out"), "--from", from], TextWriter.Null, TextWriter.Null));
        Assert.Equal(1, ContentCommand.Run(["verify", "--root", from], TextWriter.Null, TextWriter.Null));
    }

    [Fact]
    public void A_file_changed_on_the_games_own_store_is_refused_and_nothing_of_it_is_cached()
    {
        var root = ChangedCopy();
        using var server = new ContentServer(root, port: 0);
        Assert.True(server.Start());
        PlayChangedSong(server.BaseUrl);
    }

    [NginxFact]
    public void Behind_nginx_the_cloud_songs_download_verified_and_play_and_a_changed_byte_is_refused()
    {
        var root = TempFolder();
        Assert.Equal(0, ContentCommand.Run(["build", "--root", root], TextWriter.Null, TextWriter.Null));
        using var nginx = new NginxHost(root);
        // This scope has to end before PlayChangedSong opens its own, because both reset and
        // redirect the same process-wide state, such as the data folder and the preference store.
        using (var scope = new ContentScope())
        {
            var song = LoadCatalogue(scope, nginx.BaseUrl, "kivo_dash");
            bool? ready = null;
            SongManager.LoadSongForPlaying(song, ok => ready = ok);
            scope.StepUntil(() => ready != null, maxSeconds: 60);
            Assert.True(ready);
            Assert.Equal("kivo_dash", Kivo_MidiLoader.loadedSongId);
            Assert.False(scope.LoggedStartingWith("Downloaded file does not match"));
        }
        // Changed on disk while nginx keeps serving the folder, so the same host first delivers a
        // good song and then a bad one.
        ChangeOneByte(Path.Combine(root, "songs", "oh_susanna.mp3"));
        PlayChangedSong(nginx.BaseUrl);
    }

    /// <summary>oh_susanna's audio, one byte changed in the middle: still a decodable MP3, so only its digest tells.</summary>
    private static void PlayChangedSong(string baseUrl)
    {
        using var scope = new ContentScope();
        var song = LoadCatalogue(scope, baseUrl, "oh_susanna");
        bool? ready = null;
        SongManager.LoadSongForPlaying(song, ok => ready = ok);
        scope.StepUntil(() => ready != null, maxSeconds: 60);
        // One refused file fails the whole load, even if the chart arrived intact.
        Assert.False(ready);
        Assert.True(scope.LoggedStartingWith("Downloaded file does not match its SHA-256"));
        // GetFiles throws on a missing folder, hence the Exists check. The chart may rightly be in
        // the cache, so the list is searched for the audio file and for partial files and is not
        // expected to be empty.
        var cached = Directory.Exists(scope.CacheFolder) ? Directory.GetFiles(scope.CacheFolder).Select(Path.GetFileName).ToList() : [];
        Assert.DoesNotContain("oh_susanna.mp3", cached);
        Assert.DoesNotContain(cached, f => f!.EndsWith(DownloadManager.PartialExtension, StringComparison.Ordinal));
    }

    /// <summary>
    /// Sets the address before Initialize, which builds the entries from it, and steps frames until
    /// the catalogue is ready. An unknown id would come back as null in spite of the return type.
    /// </summary>
    private static SongInfo LoadCatalogue(ContentScope scope, string baseUrl, string id)
    {
        SongManager.ContentBaseUrl = baseUrl;
        SongManager.Initialize();
        scope.StepUntil(() => SongManager.IsInitialized);
        return SongManager.GetSongById(id)!;
    }

    /// <summary>
    /// The byte is changed after the build, so the manifest in the folder still describes the
    /// original audio.
    /// </summary>
    private static string ChangedCopy()
    {
        var root = TempFolder();
        Assert.Equal(0, ContentCommand.Run(["build", "--root", root], TextWriter.Null, TextWriter.Null));
        ChangeOneByte(Path.Combine(root, "songs", "oh_susanna.mp3"));
        return root;
    }

    /// <summary>
    /// Flipping the lowest bit always gives a different byte, for example 0x4A becomes 0x4B, and
    /// leaves the length as it was. The file must not be empty, because index 0 would then be out
    /// of range.
    /// </summary>
    private static void ChangeOneByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }

    private static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "kivocats-cloud-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
