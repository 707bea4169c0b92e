using System.Runtime.InteropServices;

namespace KidMotion.Engine.Device;

/// <summary>
/// The C library's allocator gives each thread that allocates an arena of its own (up to eight per
/// core); a few pages of every one stay in memory. The native code the app runs (the renderer, the
/// databases, the camera) allocates little, so two arenas shared by all threads hold the same
/// allocations in less memory. Called first thing at start, before most threads exist.
/// </summary>
public static class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    /// <summary>Limits the arenas to <paramref name="count"/>; false where the C library has no such switch.</summary>
    public static bool Limit(int count = 2)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(ArenaMax, count) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library (musl has one arena anyway)
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int param, int value);
}
