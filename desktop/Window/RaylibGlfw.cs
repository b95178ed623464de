using System.Buffers.Binary;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The GLFW functions built into Raylib's native library. Raylib links GLFW in statically and
/// exports none of its functions, but the shipped library keeps its symbol table, so their places
/// are found there: each function's address in the loaded library is its offset in the file plus
/// the distance by which the library was moved when it was loaded, which an exported function of
/// Raylib gives. Where that cannot be done (another system, a stripped library) <see cref="Find"/>
/// gives null with the reason, and the window does without.
/// </summary>
public sealed unsafe class RaylibGlfw
{
    private RaylibGlfw(Dictionary<string, nint> at)
    {
        Init = (delegate* unmanaged[Cdecl]<int>)at["glfwInit"];
        Terminate = (delegate* unmanaged[Cdecl]<void>)at["glfwTerminate"];
        GetError = (delegate* unmanaged[Cdecl]<byte**, int>)at["glfwGetError"];
        SetMouseButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetMouseButtonCallback"];
        SetCursorPosCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetCursorPosCallback"];
        SetWindowRefreshCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)at["glfwSetWindowRefreshCallback"];
        GetWindowAttrib = (delegate* unmanaged[Cdecl]<nint, int, int>)at["glfwGetWindowAttrib"];
        SetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint, void>)at["glfwSetWindowUserPointer"];
        GetWindowUserPointer = (delegate* unmanaged[Cdecl]<nint, nint>)at["glfwGetWindowUserPointer"];
        WindowHint = (delegate* unmanaged[Cdecl]<int, int, void>)at["glfwWindowHint"];
        DefaultWindowHints = (delegate* unmanaged[Cdecl]<void>)at["glfwDefaultWindowHints"];
        CreateWindow = (delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint>)at["glfwCreateWindow"];
        DestroyWindow = (delegate* unmanaged[Cdecl]<nint, void>)at["glfwDestroyWindow"];
        if (at.TryGetValue("glfwGetX11Display", out var x11Display)) GetX11Display = (delegate* unmanaged[Cdecl]<nint>)x11Display;
    }

    private static readonly string[] Wanted =
    [
        "glfwInit", "glfwTerminate", "glfwGetError", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetWindowRefreshCallback", "glfwGetWindowAttrib",
        "glfwSetWindowUserPointer", "glfwGetWindowUserPointer", "glfwWindowHint", "glfwDefaultWindowHints",
        "glfwCreateWindow", "glfwDestroyWindow",
    ];

    /// <summary>Functions used where they are found: GLFW has them on X11 alone.</summary>
    private static readonly string[] Optional = ["glfwGetX11Display"];

    /// <summary>An exported function of Raylib whose address tells where the library was loaded.</summary>
    private const string Anchor = "GetWindowHandle";
    /// <summary>More exported functions, to check the addresses worked out from the file against.</summary>
    private static readonly string[] Checks = ["InitWindow", "PollInputEvents", "CloseWindow"];

    public delegate* unmanaged[Cdecl]<int> Init { get; }
    public delegate* unmanaged[Cdecl]<void> Terminate { get; }
    public delegate* unmanaged[Cdecl]<byte**, int> GetError { get; }
    public delegate* unmanaged[Cdecl]<nint, nint, nint> SetMouseButtonCallback { get; }
    public delegate* unmanaged[Cdecl]<nint, nint, nint> SetCursorPosCallback { get; }
    public delegate* unmanaged[Cdecl]<nint, nint, nint> SetWindowRefreshCallback { get; }
    public delegate* unmanaged[Cdecl]<nint, int, int> GetWindowAttrib { get; }
    public delegate* unmanaged[Cdecl]<nint, nint, void> SetWindowUserPointer { get; }
    public delegate* unmanaged[Cdecl]<nint, nint> GetWindowUserPointer { get; }

    public delegate* unmanaged[Cdecl]<int, int, void> WindowHint { get; }
    public delegate* unmanaged[Cdecl]<void> DefaultWindowHints { get; }
    public delegate* unmanaged[Cdecl]<int, int, byte*, nint, nint, nint> CreateWindow { get; }
    public delegate* unmanaged[Cdecl]<nint, void> DestroyWindow { get; }
    /// <summary>The X display GLFW connected to, once initialised on X11; null where GLFW has no X11.</summary>
    public delegate* unmanaged[Cdecl]<nint> GetX11Display { get; }

    /// <summary>
    /// Why the window Raylib opens could not be opened here, or null when it can: on X11 asked of
    /// GLX (<see cref="GlxCheck"/>), elsewhere tried with a hidden window of one pixel and the
    /// OpenGL context Raylib asks for (3.3, core profile). Raylib itself does not survive either
    /// failure, so this is asked first. When a window can be opened, GLFW is left initialised for
    /// Raylib, which then finds it ready (and the OpenGL driver loaded) instead of starting it
    /// again; otherwise it is shut down again.
    /// </summary>
    public (bool NoDisplay, string Reason)? WhyNoWindow()
    {
        if (Init() == 0) return (true, LastError() ?? "the window system did not answer");
        if (GetX11Display != null && GetX11Display() is var display and not 0)
        {
            if (GlxCheck.WhyNot(display) is not { } why) return null;
            Terminate();
            return (false, why);
        }
        DefaultWindowHints();
        WindowHint(0x00020004, 0); // not visible
        WindowHint(0x00022002, 3); // OpenGL 3.3
        WindowHint(0x00022003, 3);
        WindowHint(0x00022008, 0x00032001); // core profile
        nint probe;
        fixed (byte* title = "Quillmoor\0"u8)
            probe = CreateWindow(1, 1, title, 0, 0);
        DefaultWindowHints();
        if (probe == 0)
        {
            var reason = LastError() ?? "no OpenGL 3.3 context";
            Terminate();
            return (false, reason);
        }
        DestroyWindow(probe);
        return null;
    }

    /// <summary>GLFW's last error as text, or null when there was none.</summary>
    public string? LastError()
    {
        byte* text = null;
        var code = GetError(&text);
        if (code == 0) return null;
        return text != null ? Marshal.PtrToStringUTF8((nint)text) : $"GLFW error {code.ToString(CultureInfo.InvariantCulture)}";
    }

    // Addresses of functions in the loaded library: facts of the process that never change once found.
    private static readonly Lazy<(RaylibGlfw? Glfw, string? Problem)> Found = new(() => (Look(out var problem), problem));

    /// <summary>GLFW in the loaded Raylib library; null, with the reason, when it cannot be found.</summary>
    public static RaylibGlfw? Find(out string? problem)
    {
        problem = Found.Value.Problem;
        return Found.Value.Glfw;
    }

    /// <summary>The functions found, for GLFW's callbacks, which reach the program through no object of its own.</summary>
    internal static RaylibGlfw? Shared => Found.Value.Glfw;

    private static RaylibGlfw? Look(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux())
        {
            problem = "GLFW's functions are looked up only on Linux";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library))
            {
                problem = "the raylib library could not be loaded";
                return null;
            }
            var anchor = NativeLibrary.GetExport(library, Anchor);
            var path = MappedFile(anchor);
            if (path == null)
            {
                problem = "the raylib library's file was not found among the process's mappings";
                return null;
            }
            var symbols = FunctionSymbolsOf(path, [Anchor, .. Checks, .. Wanted, .. Optional]);
            var missing = Wanted.Concat(Checks).Where(w => !symbols.ContainsKey(w)).ToList();
            if (!symbols.TryGetValue(Anchor, out var anchorOffset) || missing.Count > 0)
            {
                problem = $"{path} has no symbols for {string.Join(", ", missing.DefaultIfEmpty(Anchor))}";
                return null;
            }
            var bias = anchor - (nint)anchorOffset;
            // The file read must be the library loaded: other exported functions lie where its table says.
            foreach (var check in Checks)
            {
                if (NativeLibrary.GetExport(library, check) != bias + (nint)symbols[check])
                {
                    problem = $"{path} on disk is not the raylib library that was loaded";
                    return null;
                }
            }
            return new RaylibGlfw(symbols.ToDictionary(p => p.Key, p => bias + (nint)p.Value));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or DllNotFoundException or InvalidDataException or ArgumentOutOfRangeException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var from)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var to))
                continue;
            if (a < from || a >= to) continue;
            var slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..].Trim() : null;
        }
        return null;
    }

    /// <summary>
    /// <see cref="FunctionSymbols"/> of a file, read through a mapping of it: only the pages of its
    /// tables are read, and none of it stays in the process's memory afterwards.
    /// </summary>
    private static Dictionary<string, ulong> FunctionSymbolsOf(string path, IReadOnlyCollection<string> names)
    {
        var length = new FileInfo(path).Length;
        if (length is < 64 or > int.MaxValue) throw new InvalidDataException("not an ELF file of a usable size");
        using var file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        using var view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
        byte* start = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
        try
        {
            return FunctionSymbols(new ReadOnlySpan<byte>(start + view.PointerOffset, (int)length), names);
        }
        finally
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
        }
    }

    /// <summary>
    /// The offsets of the named functions in a 64-bit little-endian ELF file, from its full symbol
    /// table (local symbols included) and its dynamic one.
    /// </summary>
    public static Dictionary<string, ulong> FunctionSymbols(ReadOnlySpan<byte> elf, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf;
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F')
            throw new InvalidDataException("not an ELF file");
        if (elf[4] != 2 || elf[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var shentsize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var shnum = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shentsize * shnum > elf.Length) throw new InvalidDataException("bad section table");
        var wantedBytes = names.Select(n => (n, Encoding.ASCII.GetBytes(n))).ToArray();
        for (var i = 0; i < shnum; i++)
        {
            var sh = span.Slice((int)(shoff + (long)i * shentsize), shentsize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type is not (2 or 11)) continue; // symbol table, dynamic symbol table
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || offset + size > elf.Length) continue;
            var strings = span.Slice((int)(shoff + (long)link * shentsize), shentsize);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..]);
            if (strOffset + strSize > elf.Length) continue;
            var table = span.Slice((int)strOffset, (int)strSize);
            for (var at = offset; at + entsize <= offset + size; at += entsize)
            {
                var sym = span.Slice((int)at, 24);
                var nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                var info = sym[4];
                var shndx = BinaryPrimitives.ReadUInt16LittleEndian(sym[6..]);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if ((info & 0xF) != 2 || shndx == 0 || value == 0 || nameAt >= table.Length) continue; // defined functions only
                var rest = table[(int)nameAt..];
                var end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var name = rest[..end];
                foreach (var (text, bytes) in wantedBytes)
                    if (name.SequenceEqual(bytes)) found.TryAdd(text, value);
            }
        }
        return found;
    }
}
