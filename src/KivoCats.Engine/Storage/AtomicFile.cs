using System.Runtime.InteropServices;
using KivoCats.Engine.Logging;

namespace KivoCats.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash or power loss at any instant leaves either the old or the new contents:
/// the new bytes go to a temporary file in the same folder and are forced to disk, the old file becomes the
/// backup, the temporary file is renamed over, and the folder itself is forced to disk.
/// </summary>
internal static class AtomicFile
{
    public static string TempPath(string path) => path + ".tmp";
    public static string BackupPath(string path) => path + ".bak";

    public static bool Write(string path, ReadOnlySpan<byte> contents)
    {
        var temp = TempPath(path);
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            // A crash between these two renames leaves no main file but a complete backup, which loading takes.
            if (File.Exists(path))
            {
                File.Move(path, BackupPath(path), overwrite: true);
            }
            File.Move(temp, path, overwrite: true);
            SyncFolder(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Cannot write " + path + ": " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Moves a damaged file out of the way as name.corrupt-N (the first free N); returns the new name.</summary>
    public static string? SetAside(string path)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = path + ".corrupt-" + n;
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (IOException e)
            {
                Log.Error("Cannot set aside " + path + ": " + e.Message);
                return null;
            }
        }
        return null;
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cannot delete " + path + ": " + e.Message);
        }
    }

    /// <summary>fsync on the folder makes the renames themselves durable (POSIX only; Windows has no such call).</summary>
    private static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        try
        {
            var fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0)
            {
                return;
            }
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc the rename is still atomic; only its durability across a power cut is weaker.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
