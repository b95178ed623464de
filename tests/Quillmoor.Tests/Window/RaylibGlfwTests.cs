/*
 * Checks that RaylibGlfw.FunctionSymbols finds functions by name in a library's bytes, and throws
 * InvalidDataException for bytes that are not a whole 64-bit ELF library. Tests on the real
 * library are skipped where it is absent; the byte-array cases need no file.
 */
using Quillmoor.Desktop.Window;

namespace Quillmoor.Tests.Window;

/// <summary>Finding GLFW's functions, which Raylib's library holds but does not export, through its symbol table.</summary>
public class RaylibGlfwTests
{
    internal static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    /// <summary>A test of the Linux raylib library beside the tests, skipped where there is none.</summary>
    private sealed class LibraryFactAttribute : FactAttribute
    {
        public LibraryFactAttribute()
        {
            // A non-null Skip makes xUnit report the test as skipped, with this text as the
            // reason.
            if (!OperatingSystem.IsLinux() || !File.Exists(Library)) Skip = "the Linux raylib library is not beside the tests";
        }
    }

    [LibraryFact]
    public void The_shipped_library_names_the_GLFW_functions_the_window_hooks_into()
    {
        // The last name must be left out of the result without an exception, so the comparison
        // below drops it with ^1.
        string[] names = ["GetWindowHandle", "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwGetWindowUserPointer", "glfwInit", "noSuchFunction"];
        var found = RaylibGlfw.FunctionSymbols(File.ReadAllBytes(Library), names);
        Assert.Equal(names[..^1].Order(), found.Keys.Order());
        // Fails if two names were given the same value.
        Assert.Equal(found.Count, found.Values.Distinct().Count());
    }

    [Theory]
    [InlineData(new byte[] { 0x7F, (byte)'E', (byte)'L' })]
    [InlineData(new byte[] { (byte)'M', (byte)'Z', 0x90, 0, 3, 0, 0, 0, 4, 0, 0, 0, 0xFF, 0xFF, 0, 0, 0xB8, 0, 0, 0, 0, 0, 0, 0, 0x40, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0, 0, 0 })]
    public void A_file_that_is_no_64_bit_ELF_library_is_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => RaylibGlfw.FunctionSymbols(bytes, ["glfwInit"]));
    }

    [LibraryFact]
    public void A_library_whose_section_table_lies_outside_the_file_is_refused()
    {
        // The first 4096 bytes keep the ELF header, whose section table offset now points past the
        // end.
        var cut = File.ReadAllBytes(Library)[..4096];
        Assert.Throws<InvalidDataException>(() => RaylibGlfw.FunctionSymbols(cut, ["glfwInit"]));
    }
}
