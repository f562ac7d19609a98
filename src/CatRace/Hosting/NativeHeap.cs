using System.Runtime.InteropServices;

namespace CatRace.Hosting;

/// <summary>
/// The C library's heap, which raylib, the software renderer's shader compiler and SQLite allocate from. glibc
/// keeps what they free, scattered over one arena per busy thread; on other C libraries these do nothing.
/// </summary>
internal static partial class NativeHeap
{
    // mallopt's M_ARENA_MAX: threads share this many arenas instead of taking one each.
    private const int ArenaMax = -8;
    private const int Arenas = 2;

    /// <summary>Call first thing, before the window and the platform start their threads.</summary>
    public static void ShareArenas() => Call(() => mallopt(ArenaMax, Arenas));

    /// <summary>Hands the heap's free pages back to the system.</summary>
    public static void Trim() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
