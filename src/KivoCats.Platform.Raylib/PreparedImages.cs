using System.Collections.Concurrent;
using RL = Raylib_cs.Raylib;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// Pictures decoded on workers before the window exists (opening it takes 70 ms or more, during which the first
/// screen's sheets can decode), taken by the renderer when it is asked to load the same bytes.
/// </summary>
public static class PreparedImages
{
    private static readonly ConcurrentDictionary<byte[], (Task<RaylibRenderer.DecodedImage?> Decode, float Detail)> prepared =
        new(ReferenceEqualityComparer.Instance);

    /// <summary>Starts decoding an image file for a window of this size.</summary>
    public static void Prepare(byte[] encodedImage, RaylibPlatformOptions window)
    {
        var detail = RaylibRenderer.DetailFor(window.Width, window.Height);
        prepared.TryAdd(encodedImage, (Task.Run(() => RaylibRenderer.Decode(encodedImage, detail)), detail));
    }

    /// <summary>The decode started for these very bytes at this detail; null when there is none (one at another detail is dropped).</summary>
    internal static Task<RaylibRenderer.DecodedImage?>? Take(byte[] encodedImage, float detail)
    {
        if (!prepared.TryRemove(encodedImage, out var p))
        {
            return null;
        }
        if (p.Detail == detail)
        {
            return p.Decode;
        }
        p.Decode.ContinueWith(static t =>
        {
            if (t.Result is { } unused)
            {
                RL.UnloadImage(unused.Image);
            }
        }, TaskScheduler.Default);
        return null;
    }

    /// <summary>Drops every decode nobody took (a run that never loaded them).</summary>
    public static void Clear()
    {
        foreach (var bytes in prepared.Keys)
        {
            Take(bytes, -1f);
        }
    }
}
