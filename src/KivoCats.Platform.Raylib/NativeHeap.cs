using System.Runtime.InteropServices;

namespace KivoCats.Platform.Raylib;

/// <summary>
/// glibc's malloc raises its mmap threshold each time a large mapped block is freed (up to 32 MiB), after which
/// blocks of that size come from the heaps of the threads that asked for them, and stay resident after they are
/// freed. The sprite sheets' decoded images (4 to 25 MB each, on worker threads, freed once on the GPU) would then
/// keep about 60 MB of the window's memory for the whole run. A fixed threshold keeps such blocks mapped, so
/// freeing one gives its memory back.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlockBytes = 1 << 20;

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            mallopt(MmapThreshold, LargeBlockBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: its allocator has its own rules.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);
}
