using System.Diagnostics.CodeAnalysis;
using KivoCats.Chart.Midi;

namespace KivoCats.Chart;

/// <summary>
/// Built-in charts, read from the shipped assets folder. This is the one place that knows where resources live:
/// when the engine's storage gives resources, <see cref="TryLoadBytes"/> forwards to it and the root goes.
/// </summary>
public static class ChartResources
{
    /// <summary>Where shipped data sits: "assets" next to the executable. Tests point it elsewhere.</summary>
    public static string ResourceRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The bytes of the resource "Midi/" + chart name. The name may carry its extension or leave it to ".mid" or
    /// ".bytes". Chart names come from the catalogue, which the remote song control can rewrite, so a name that
    /// resolves outside the resource folder is treated as missing.
    /// </summary>
    public static bool TryLoadBytes(string resourceName, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        var root = Path.GetFullPath(ResourceRoot);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(root, resourceName));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var candidate in (ReadOnlySpan<string>)[full, full + ".mid", full + ".bytes"])
        {
            if (File.Exists(candidate))
            {
                return MidiReader.TryReadAllBytes(candidate, out bytes, out _);
            }
        }
        return false;
    }
}
