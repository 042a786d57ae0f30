using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace KivoCats.Services;

/// <summary>
/// The list of files of a cloud folder with their sizes and SHA-256 digests ("manifest.json" at the folder's top),
/// so that an operator can check a synced copy on any static host, and a download can be checked byte for byte.
/// </summary>
public static class ContentManifest
{
    public const string FileName = "manifest.json";

    public sealed record Entry(string Path, long Size, string Sha256);

    /// <summary>Lower-case hex SHA-256 of a file, read as a stream (a song's audio is a few megabytes).</summary>
    public static string Sha256OfFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>
    /// Every regular file below <paramref name="root"/> but the manifest itself, by path with '/' separators, in
    /// ordinal order. Links are left out (named on <paramref name="skipped"/>): a host would serve whatever they
    /// point at, inside the folder or not.
    /// </summary>
    public static List<Entry> Scan(string root, TextWriter? skipped = null)
    {
        var entries = new List<Entry>();
        var full = System.IO.Path.GetFullPath(root);
        var folders = new Stack<DirectoryInfo>();
        folders.Push(new DirectoryInfo(full));
        while (folders.Count > 0)
        {
            foreach (var item in folders.Pop().EnumerateFileSystemInfos())
            {
                var relative = System.IO.Path.GetRelativePath(full, item.FullName).Replace('\\', '/');
                if (item.LinkTarget != null)
                {
                    skipped?.WriteLine("Skipped (a link): " + relative);
                }
                else if (item is DirectoryInfo folder)
                {
                    folders.Push(folder);
                }
                else if (relative != FileName)
                {
                    entries.Add(new Entry(relative, ((FileInfo)item).Length, Sha256OfFile(item.FullName)));
                }
            }
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return entries;
    }

    /// <summary>The manifest's text: one file a line, so that a diff of two builds reads well.</summary>
    public static string ToJson(IReadOnlyList<Entry> entries)
    {
        var sb = new StringBuilder("{\n  \"files\": [\n");
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            sb.Append("    { \"path\": ").Append(JsonSerializer.Serialize(e.Path))
              .Append(", \"size\": ").Append(e.Size)
              .Append(", \"sha256\": \"").Append(e.Sha256).Append("\" }")
              .Append(i + 1 < entries.Count ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>Reads a manifest; null when it is not one (the reason in <paramref name="error"/>).</summary>
    public static List<Entry>? Read(string path, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var list = new List<Entry>();
            foreach (var item in doc.RootElement.GetProperty("files").EnumerateArray())
            {
                var p = item.GetProperty("path").GetString() ?? "";
                var sha = item.GetProperty("sha256").GetString() ?? "";
                if (p.Length == 0 || sha.Length != 64)
                {
                    error = "an entry without a path or a 64-digit digest";
                    return null;
                }
                list.Add(new Entry(p, item.GetProperty("size").GetInt64(), sha));
            }
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException
                                      or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = e.Message;
            return null;
        }
    }
}
