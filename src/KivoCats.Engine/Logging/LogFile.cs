using System.Text;

namespace KivoCats.Engine.Logging;

/// <summary>
/// The log file with a size cap: when it passes <see cref="MaxBytes"/> it becomes "KivoCats.log.1" (the older
/// ones move up to ".2", ".3", the oldest is deleted) and a new file starts. A run also starts a new file, so
/// the last few runs stay readable while 2,000 songs in a row can never fill the disk. Used by the writer
/// thread only.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private static readonly Encoding Utf8 = new UTF8Encoding(false);

    private readonly string path;
    private StreamWriter? writer;
    private long written;

    private LogFile(string path, long maxBytes, int keep)
    {
        this.path = path;
        MaxBytes = maxBytes;
        Keep = keep;
    }

    public long MaxBytes { get; }

    /// <summary>How many older files are kept beside the current one.</summary>
    public int Keep { get; }

    /// <summary>Opens a new file, moving the one a previous run left along; null and a line on standard error when it cannot.</summary>
    public static LogFile? Open(string path, long maxBytes, int keep)
    {
        var file = new LogFile(path, Math.Max(1024, maxBytes), Math.Max(0, keep));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file.StartNew();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[WARN] Cannot open the log file " + path + ": " + e.Message);
            return null;
        }
    }

    public void WriteLine(string tag, ReadOnlySpan<char> message)
    {
        if (writer == null)
        {
            return;
        }
        try
        {
            writer.Write(tag);
            writer.Write(' ');
            writer.WriteLine(message);
            written += tag.Length + 2 + Utf8.GetByteCount(message);
            if (written >= MaxBytes)
            {
                writer.Dispose();
                writer = null;
                StartNew();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a file taken away must not stop the game; the log goes quiet instead.
            Console.Error.WriteLine("[WARN] The log file " + path + " cannot be written: " + e.Message);
            writer?.Dispose();
            writer = null;
        }
    }

    public void Flush()
    {
        try
        {
            writer?.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("[WARN] The log file " + path + " cannot be written: " + e.Message);
            writer = null;
        }
    }

    public void Dispose()
    {
        Flush();
        writer?.Dispose();
        writer = null;
    }

    private void StartNew()
    {
        if (File.Exists(path))
        {
            if (Keep == 0)
            {
                File.Delete(path);
            }
            else
            {
                File.Delete(Numbered(Keep));
                for (var i = Keep - 1; i >= 1; i--)
                {
                    if (File.Exists(Numbered(i)))
                    {
                        File.Move(Numbered(i), Numbered(i + 1));
                    }
                }
                File.Move(path, Numbered(1));
            }
        }
        writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16), Utf8, 1 << 14);
        written = 0;
    }

    private string Numbered(int n) => path + "." + n;
}
