namespace Quillmoor.Operator;

/// <summary>Folders and files of the stored requests, readable by the service's own user only (0700 and 0600).</summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = FileMode | UnixFileMode.UserExecute;

    /// <summary>Creates the folder when missing; one that exists is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, FolderMode);
        }
    }

    /// <summary>
    /// Creates the folder when missing, and closes an existing one to other users: a folder that
    /// others may write into lets them plant files and links where the service writes. Gives the
    /// mode the folder had when it was changed, otherwise null; a <see cref="StartupException"/>
    /// when it is open to others and cannot be changed (it belongs to another user).
    /// </summary>
    public static UnixFileMode? SecureFolder(string folder)
    {
        if (!Directory.Exists(folder) || OperatingSystem.IsWindows())
        {
            CreateFolder(folder);
            return null;
        }

        var mode = File.GetUnixFileMode(folder);
        if ((mode & ~FolderMode) == 0)
        {
            return null;
        }

        try
        {
            File.SetUnixFileMode(folder, FolderMode);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            throw new StartupException(
                $"The folder {folder} is open to other users (mode {Octal(mode)}) and cannot be closed to them: {SafeText.OneLine(e.Message, 200)}. Give it to the service's user with mode 0700.", e);
        }

        return mode;
    }

    /// <summary>A mode as chmod writes it, 0777.</summary>
    public static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode, 8);

    /// <summary>Options for a new file that is born readable by the owner only.</summary>
    public static FileStreamOptions NewFile(System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = FileMode;
        }

        return options;
    }
}
