using System.Runtime.InteropServices;

namespace CatJar.Game;

/// <summary>
/// The C allocator's set-up for the window. Textures (the software GL driver keeps them in
/// ordinary memory) come and go by the megabyte; glibc raises its threshold for mapping large
/// blocks each time one is freed, so later ones were carved from the heap and, freed, stayed
/// there as holes: a fixed threshold keeps every large block mapped and gives it back when freed.
/// </summary>
internal static class NativeMemory
{
    private const int M_MMAP_THRESHOLD = -3;

    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps its own ways
        }
    }

#pragma warning disable SYSLIB1054 // a plain import: the game itself allows no unsafe code
    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
#pragma warning restore SYSLIB1054
}
