using System.Runtime.InteropServices;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// How many threads llvmpipe, Mesa's software OpenGL, rasterises with. By default it starts one
/// per core and wakes them all for every batch it draws, whatever the batch covers; a frame of
/// this window paints a strip or a card, so nearly all of that CPU went to waking threads and
/// putting them to sleep again. Two threads keep a whole repaint of a large window quick and a
/// small one cheap. Set before any OpenGL library is loaded, and only where the environment does
/// not choose already (LP_NUM_THREADS); drivers for a graphics card do not read it.
/// </summary>
internal static unsafe class SoftwareRaster
{
    public const string Variable = "LP_NUM_THREADS";
    public const string Threads = "2";

    [DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv(byte* name, byte* value, int overwrite);

    /// <summary>The thread count in force: the environment's own, or the one set here; null off Linux.</summary>
    public static string? Limit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } own) return own;
        // .NET keeps its own copy of the environment: Mesa reads the process's, through libc.
        fixed (byte* name = "LP_NUM_THREADS\0"u8)
        fixed (byte* value = System.Text.Encoding.ASCII.GetBytes(Threads + "\0"))
            return SetEnv(name, value, 0) == 0 ? Threads : null;
    }
}
