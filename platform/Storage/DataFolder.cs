namespace Quillmoor.Platform.Storage;

/// <summary>The user's data folder for the app, as each desktop system places it.</summary>
public static class DataFolder
{
    public static string Default()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Quillmoor");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Quillmoor");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "quillmoor");
    }

    /// <summary>
    /// Why <paramref name="path"/> can never be a data folder, or null when it can: a folder, a link
    /// to one, or nothing yet under a folder (it is made when first written). A file, a link that
    /// leads nowhere, or a file where one of the folders above it should be cannot; no write makes
    /// them a folder, unlike a disk that is full or read-only.
    /// </summary>
    public static string? Unusable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return null;
            // A link that leads nowhere counts as a file for File.Exists, so it is asked about first.
            if (new FileInfo(full).LinkTarget is { } target && File.ResolveLinkTarget(full, returnFinalTarget: true) is not { Exists: true })
                return $"is a link to {target}, which does not exist";
            if (File.Exists(full)) return "is a file, not a folder";
            for (var above = Path.GetDirectoryName(full); above != null; above = Path.GetDirectoryName(above))
            {
                if (Directory.Exists(above)) return null;
                if (File.Exists(above)) return $"cannot be made: {above} is a file, not a folder";
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot be used: " + e.Message;
        }
    }
}
