using System.Globalization;
using KivoCats.Engine.Core;
using KivoCats.Engine.Logging;
using EngineTime = KivoCats.Engine.Time.Time;

namespace KivoCats.Chart;

/// <summary>
/// Writes one line a frame while a song player exists: the real time of the frame, the song clock every part
/// reads, the device's own coarse report of the position, the speed, whether the song sounds, and how many
/// times the position has been set. With it the clock can be checked against what the sound card did.
/// Kept across scene loads; closes its file when the game quits.
/// </summary>
public sealed class SongPlayerClockReport : Behaviour
{
    public const string Header = "frame,real_s,song_s,device_s,pitch,playing,seeks";

    private StreamWriter? writer;

    public string Path { get; private set; } = "";

    public int Rows { get; private set; }

    /// <summary>Starts a report at the path; null (and a log line) when the file cannot be written.</summary>
    public static SongPlayerClockReport? Create(string path)
    {
        StreamWriter w;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            w = new StreamWriter(path, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Clock report: cannot write " + path + ": " + e.Message);
            return null;
        }
        w.WriteLine(Header);
        var go = new GameObject(nameof(SongPlayerClockReport));
        GameObject.DontDestroyOnLoad(go);
        var report = go.AddComponent<SongPlayerClockReport>();
        report.writer = w;
        report.Path = path;
        Log.Info("Clock report: writing " + path);
        return report;
    }

    protected override void LateUpdate()
    {
        var player = SongPlayer.instance;
        var source = player?.audioSource;
        if (writer == null || player == null || source?.clip == null)
        {
            return;
        }
        var c = CultureInfo.InvariantCulture;
        writer.Write(EngineTime.frameCount.ToString(c));
        writer.Write(',');
        writer.Write(EngineTime.unscaledTime.ToString("0.000000", c));
        writer.Write(',');
        writer.Write(player.GetSongTime().ToString("0.000000", c));
        writer.Write(',');
        writer.Write(source.devicePosition.ToString("0.000000", c));
        writer.Write(',');
        writer.Write(source.pitch.ToString("0.####", c));
        writer.Write(',');
        writer.Write(source.isPlaying ? '1' : '0');
        writer.Write(',');
        writer.WriteLine(player.SeekCount.ToString(c));
        Rows++;
    }

    protected override void OnApplicationQuit() => Close();

    protected override void OnDestroy() => Close();

    public void Close()
    {
        if (writer == null)
        {
            return;
        }
        writer.Dispose();
        writer = null;
        Log.Info("Clock report: " + Rows + " frames written to " + Path);
    }
}
