/*
 * Calls straight into the raylib native library to bind framebuffers and copy a rectangle of
 * pixels between them. The copy reads from the framebuffer bound to ReadFramebuffer and writes to
 * the one bound to DrawFramebuffer, so bind both first.
 */
namespace Quillmoor.Desktop.Window;

/// <summary>Raylib's framebuffer copy, whose C# binding lacks its arguments.</summary>
internal static class NativeGl
{
    /// <summary>
    /// Binding to this target sets the read and draw framebuffers together.
    /// </summary>
    public const uint Framebuffer = 0x8D40;
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;

    [System.Runtime.InteropServices.DllImport("raylib", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    public static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    [System.Runtime.InteropServices.DllImport("raylib", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    public static extern void rlBindFramebuffer(uint target, uint framebuffer);
}
