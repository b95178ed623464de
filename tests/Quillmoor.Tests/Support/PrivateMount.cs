using System.Diagnostics;

namespace Quillmoor.Tests.Support;

/// <summary>
/// Runs the real program in a mount namespace of its own, on a small tmpfs holding its data folder
/// that is read-only or full, as a disk the app cannot write to. Needs Linux, root and unshare.
/// </summary>
public static class PrivateMount
{
    public enum Disk { ReadOnly, Full }

    private static readonly Lazy<string?> Missing = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux mount namespaces";
        if (Environment.UserName != "root") return "needs root to mount a private file system";
        if (!File.Exists("/usr/bin/unshare")) return "needs /usr/bin/unshare";
        // Mounting may still be refused (a container without the right): try once.
        using var p = Process.Start(new ProcessStartInfo("/usr/bin/unshare", ["-m", "sh", "-c", "mount -t tmpfs -o size=16k tmpfs /mnt"])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? null : "cannot mount in a private namespace here: " + error.Trim();
    });

    /// <summary>Why the tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => Missing.Value;

    /// <summary>
    /// Starts the program with <paramref name="args"/> and its data folder (--prefs) at
    /// <c>MOUNT/data</c>, where MOUNT is <paramref name="mountPoint"/> with a 64 KiB tmpfs over it.
    /// The folder is empty; the file system is then made read-only or filled up (by <c>MOUNT/fill</c>,
    /// which <see cref="GiveRoom"/> removes).
    /// </summary>
    public static Process Start(string mountPoint, Disk disk, params string[] args)
    {
        var spoil = disk == Disk.ReadOnly
            ? "mount -o remount,ro \"$m\"; "
            : "dd if=/dev/zero of=\"$m/fill\" bs=4096 count=64 2>/dev/null || true; ";
        var script = $"set -e; m=\"$1\"; shift; mount -t tmpfs -o size=64k tmpfs \"$m\"; mkdir \"$m/data\"; {spoil}exec \"$@\"";
        var info = new ProcessStartInfo("/usr/bin/unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in (string[])["-m", "sh", "-c", script, "sh", mountPoint, AppProcess.Executable, .. args, "--prefs", Path.Combine(mountPoint, "data")])
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("the program did not start");
    }

    /// <summary>Gives the full disk of a running program room again, through that program's view of the mounts.</summary>
    public static void GiveRoom(int pid, string mountPoint) => File.Delete($"/proc/{pid}/root{mountPoint}/fill");
}

/// <summary>A table of cases that needs <see cref="PrivateMount"/>; skipped, saying why, where it cannot run.</summary>
public sealed class PrivateMountTheoryAttribute : TheoryAttribute
{
    public PrivateMountTheoryAttribute() => Skip = PrivateMount.SkipReason;
}

/// <summary>A test that needs <see cref="PrivateMount"/>; skipped, saying why, where it cannot run.</summary>
public sealed class PrivateMountFactAttribute : FactAttribute
{
    public PrivateMountFactAttribute() => Skip = PrivateMount.SkipReason;
}
