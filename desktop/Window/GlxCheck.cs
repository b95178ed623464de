using System.Runtime.InteropServices;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Whether the X display that GLFW connected to can give the OpenGL context Raylib asks for (3.3,
/// core profile), asked of GLX directly: the extension, its version, context creation with a
/// profile, a window configuration in colour with two buffers, and a context of that version
/// made and destroyed again, with no window. This asks what GLFW's own window would, at a fraction
/// of its cost (no window, nothing made current, drawn or swapped), and loads the driver once for
/// the display, for the window to find loaded.
/// </summary>
internal static unsafe class GlxCheck
{
    private const int GlxRgbaBit = 0x0001, GlxWindowBit = 0x0001;
    private const int GlxDrawableType = 0x8010, GlxRenderType = 0x8011, GlxXRenderable = 0x8012, GlxDoubleBuffer = 5;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x0001;

    /// <summary>Null when the context can be made; otherwise why not, in GLFW's manner of speaking.</summary>
    public static string? WhyNot(nint display)
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "GLX: libGL.so.1 could not be loaded";
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryExtension)
            || !NativeLibrary.TryGetExport(gl, "glXQueryVersion", out var queryVersion)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsString)
            || !NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var procAddress)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext))
            return "GLX: the OpenGL library lacks GLX's functions";
        int errorBase, eventBase, major, minor;
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryExtension)(display, &errorBase, &eventBase) == 0)
            return "GLX: GLX extension not found";
        if (((delegate* unmanaged[Cdecl]<nint, int*, int*, int>)queryVersion)(display, &major, &minor) == 0 || major < 1 || major == 1 && minor < 3)
            return "GLX: GLX version 1.3 is required";
        var screen = ((delegate* unmanaged[Cdecl]<nint, int>)NativeLibrary.GetExport(x11, "XDefaultScreen"))(display);
        var extensions = Marshal.PtrToStringUTF8((nint)((delegate* unmanaged[Cdecl]<nint, int, byte*>)extensionsString)(display, screen)) ?? "";
        var names = extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (!names.Contains("GLX_ARB_create_context") || !names.Contains("GLX_ARB_create_context_profile"))
            return "GLX: OpenGL profiles requested but GLX_ARB_create_context_profile is unavailable";
        nint createContext;
        fixed (byte* name = "glXCreateContextAttribsARB\0"u8)
            createContext = ((delegate* unmanaged[Cdecl]<byte*, nint>)procAddress)(name);
        if (createContext == 0) return "GLX: glXCreateContextAttribsARB is unavailable";

        // GLFW's hard requirements of a configuration; the rest it takes as near as it can.
        int* wanted = stackalloc int[] { GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0 };
        int count;
        var configs = ((delegate* unmanaged[Cdecl]<nint, int, int*, int*, nint*>)chooseConfig)(display, screen, wanted, &count);
        var free = (delegate* unmanaged[Cdecl]<void*, int>)NativeLibrary.GetExport(x11, "XFree");
        if (configs == null || count == 0)
        {
            if (configs != null) free(configs);
            return "GLX: Failed to find a suitable GLXFBConfig";
        }
        var config = configs[0];
        free(configs);

        // A refused context comes back as an X error as well as null; the window's own handler
        // counts it, where Xlib's default one would end the program.
        GlxWindow.KeepGoingOnXErrors();
        var errorsBefore = GlxWindow.XErrors;
        var sync = (delegate* unmanaged[Cdecl]<nint, int, int>)NativeLibrary.GetExport(x11, "XSync");
        int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
        var context = ((delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)createContext)(display, config, 0, 1, attributes);
        sync(display, 0);
        if (context == 0 || GlxWindow.XErrors != errorsBefore)
        {
            if (context != 0) ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroyContext)(display, context);
            return "GLX: Failed to create an OpenGL 3.3 core profile context";
        }
        ((delegate* unmanaged[Cdecl]<nint, nint, void>)destroyContext)(display, context);
        return null;
    }
}
