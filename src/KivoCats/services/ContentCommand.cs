/*
 * Handles the "content" command line: Run reads the verb and options, then hands over to Build or
 * Verify and returns the process-style result code. Both lean on ContentManifest, whose Scan lists
 * a folder's files with sizes and digests. Build scans the source, copies what was listed and
 * writes that list as the manifest; Verify reads the list back and compares it with a new scan. No
 * state is kept between calls.
 */
namespace KivoCats.Services;

/// <summary>
/// "content build --root DIR [--from DIR]" writes the cloud folder an operator syncs to a static host, bucket or CDN:
/// the songs, previews and remote configuration document of the game's own store, and "manifest.json" with every
/// file's size and SHA-256. "content verify --root DIR" checks a folder (a synced copy, say) against its manifest.
/// </summary>
public static class ContentCommand
{
    private const string Usage = "Usage: KivoCats content build --root DIR [--from DIR]\n       KivoCats content verify --root DIR";

    /// <summary>
    /// Returns 0 on success, 1 when the work fails or a checked folder differs, and 2 for wrong
    /// arguments.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        string? root = null;
        var from = Path.Combine(AppContext.BaseDirectory, "assets", "Cloud");
        var verb = args.Count > 0 ? args[0] : "";
        for (var i = 1; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--root" when i + 1 < args.Count:
                    root = args[++i];
                    break;
                // Only build takes a source, so "verify --from X" falls to the default case and
                // ends with the usage text, as does an option with no value after it.
                case "--from" when i + 1 < args.Count && verb == "build":
                    from = args[++i];
                    break;
                default:
                    error.WriteLine(Usage);
                    return 2;
            }
        }
        if (root == null || verb is not ("build" or "verify"))
        {
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            return verb == "build" ? Build(from, root, output, error) : Verify(root, output, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine("content " + verb + " failed: " + e.Message);
            return 1;
        }
    }

    private static int Build(string from, string root, TextWriter output, TextWriter error)
    {
        if (!Directory.Exists(from))
        {
            error.WriteLine("No cloud folder at " + Path.GetFullPath(from));
            return 1;
        }
        var source = Path.GetFullPath(from);
        var target = Path.GetFullPath(root);
        // The separator keeps sibling names apart: with source /a/Cloud, the target /a/Cloud/out
        // is refused but /a/Cloud2 is accepted.
        if (target == source || target.StartsWith(source + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error.WriteLine("The new folder cannot be inside the one it is built from: " + target);
            return 2;
        }
        // Sizes and digests come from the source, before copying, so a later verify also catches a
        // bad copy. Links that Scan leaves out are named on the error writer.
        var files = ContentManifest.Scan(source, error);
        foreach (var file in files)
        {
            // Files already in the target but absent from the source are not deleted; verify lists
            // them as extras.
            var to = Path.Combine(target, file.Path);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, file.Path), to, overwrite: true);
        }
        // The manifest goes last: a folder with a manifest is whole.
        var manifest = Path.Combine(target, ContentManifest.FileName);
        // Written under a temporary name and then moved, so an interrupted write does not leave a
        // half-written manifest.json.
        File.WriteAllText(manifest + ".tmp", ContentManifest.ToJson(files));
        File.Move(manifest + ".tmp", manifest, overwrite: true);
        long bytes = 0;
        foreach (var f in files)
        {
            bytes += f.Size;
        }
        output.WriteLine("Wrote " + files.Count + " files (" + bytes + " bytes) and " + ContentManifest.FileName + " to " + target);
        return 0;
    }

    private static int Verify(string root, TextWriter output, TextWriter error)
    {
        var full = Path.GetFullPath(root);
        var listed = ContentManifest.Read(Path.Combine(full, ContentManifest.FileName), out var why);
        if (listed == null)
        {
            error.WriteLine("No readable " + ContentManifest.FileName + " in " + full + ": " + why);
            return 1;
        }
        var present = new Dictionary<string, ContentManifest.Entry>(StringComparer.Ordinal);
        foreach (var e in ContentManifest.Scan(full))
        {
            present[e.Path] = e;
        }
        var faults = 0;
        foreach (var want in listed)
        {
            // Removing each match leaves only unlisted files in the dictionary for the last loop.
            // A path listed twice counts as missing the second time.
            if (!present.Remove(want.Path, out var have))
            {
                error.WriteLine("Missing: " + want.Path);
                faults++;
            }
            else if (have.Size != want.Size || !string.Equals(have.Sha256, want.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                error.WriteLine("Changed: " + want.Path + " (sha256 " + have.Sha256 + ", the manifest says " + want.Sha256 + ")");
                faults++;
            }
        }
        // Extras are reported but not counted as faults, so a folder with only extras still
        // returns 0.
        foreach (var extra in present.Keys)
        {
            output.WriteLine("Not in the manifest: " + extra);
        }
        output.WriteLine(faults == 0 ? "OK: " + listed.Count + " files match " + ContentManifest.FileName
            : faults + (faults == 1 ? " file does" : " files do") + " not match " + ContentManifest.FileName);
        return faults == 0 ? 0 : 1;
    }
}
