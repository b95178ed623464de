using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quillmoor.Platform.Storage;

/// <summary>
/// The player record on disk: a small JSON document naming every key with its kind.
/// Floats are kept by their bit pattern so that every 32-bit value, NaN and -0 included,
/// comes back exactly. Strings that are not valid UTF-16 are kept as UTF-16 code units.
/// Writes go to a temporary file that is flushed and renamed over the record, then the folder is flushed.
/// </summary>
public sealed partial class RecordFile
{
    public const string FileName = "record.json";
    private const string Format = "quillmoor-record";

    private readonly Action<string> flushFolder;

    /// <param name="flushFolder">Flushes the folder's entries to disk after a rename, throwing an
    /// <see cref="IOException"/> when it cannot; <see cref="SyncFolder"/> unless a test stands in for the disk.</param>
    public RecordFile(string folder, Action<string>? flushFolder = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        this.flushFolder = flushFolder ?? SyncFolder;
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>Reads the record. A missing file is an empty record; an unreadable one is reported, not thrown.</summary>
    public RecordReadResult Read()
    {
        byte[] bytes;
        try
        {
            // A folder under the record's name (or a link to one) is no record, and no save could
            // replace it: it is as unreadable as a damaged file.
            if (Directory.Exists(FilePath)) return RecordReadResult.Bad("is a folder, not a file", "is a folder, not a file");
            if (!File.Exists(FilePath)) return RecordReadResult.Empty();
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return RecordReadResult.Bad($"cannot be read: {e.Message}", "could not be opened");
        }
        // Any fault of the content (bad JSON, a missing or mistyped property) makes the file unusable.
        try
        {
            return RecordReadResult.Ok(Parse(bytes));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return RecordReadResult.Bad($"cannot be parsed: {e.Message}", "is damaged");
        }
    }

    /// <summary>
    /// Deletes the temporary files of saves that a crash cut short; without this each crash could leave
    /// one more behind. Only for the holder of the record's lock, so that no save of another app is under way.
    /// </summary>
    public void RemoveLeftovers()
    {
        if (!Directory.Exists(Folder)) return;
        foreach (var f in Directory.EnumerateFiles(Folder, ".record.*.tmp"))
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Moves an unreadable record aside under a time-stamped name and gives that name.</summary>
    public string MoveAside(DateTime now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = Path.Combine(Folder, $"record.corrupt-{stamp}.json");
        for (var n = 2; File.Exists(target); n++)
            target = Path.Combine(Folder, $"record.corrupt-{stamp}-{n}.json");
        // A folder, or a link to one, is renamed as it stands (a link itself, not what it leads to).
        if (Directory.Exists(FilePath)) Directory.Move(FilePath, target);
        else File.Move(FilePath, target);
        // The file is moved whether or not the flush holds; if it does not, a power cut may bring the
        // bad record back under its old name, and the next start moves it aside again.
        try { flushFolder(Folder); }
        catch (IOException) { }
        return target;
    }

    public static Dictionary<string, PrefValue> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the record is not a JSON object");
        if (!root.TryGetProperty("format", out var fmt) || fmt.GetString() != Format)
            throw new InvalidDataException("the record does not name its format");
        var keys = root.GetProperty("keys");
        if (keys.ValueKind != JsonValueKind.Object) throw new InvalidDataException("keys is not an object");
        var result = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        foreach (var p in keys.EnumerateObject())
        {
            var e = p.Value;
            var kind = e.GetProperty("kind").GetString();
            result[p.Name] = kind switch
            {
                "int" => PrefValue.Of(e.GetProperty("value").GetInt32()),
                "float" => PrefValue.Of(FloatFromBits(e.GetProperty("bits").GetString())),
                "string" => PrefValue.Of(ReadString(e)),
                _ => throw new InvalidDataException($"key {p.Name} has an unknown kind"),
            };
        }
        return result;
    }

    private static float FloatFromBits(string? text)
    {
        if (text == null || !text.StartsWith("0x", StringComparison.Ordinal) || text.Length != 10)
            throw new InvalidDataException("a float's bits are not 0x followed by eight hex digits");
        var bits = uint.Parse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        return BitConverter.UInt32BitsToSingle(bits);
    }

    private static string ReadString(JsonElement e)
    {
        if (e.TryGetProperty("utf16", out var units))
        {
            var raw = Convert.FromBase64String(units.GetString() ?? "");
            if (raw.Length % 2 != 0) throw new InvalidDataException("odd number of UTF-16 bytes");
            var chars = new char[raw.Length / 2];
            for (var i = 0; i < chars.Length; i++) chars[i] = (char)(raw[2 * i] | raw[2 * i + 1] << 8);
            return new string(chars);
        }
        return e.GetProperty("value").GetString() ?? throw new InvalidDataException("a string value is null");
    }

    public static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", 1);
            w.WriteStartObject("keys");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (!IsValidUtf16(key)) continue; // keys come from the app's code, never from the user
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        w.WriteString("kind", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    case PrefKind.Float:
                        w.WriteString("kind", "float");
                        w.WriteString("bits", "0x" + BitConverter.SingleToUInt32Bits(v.Float).ToString("X8", CultureInfo.InvariantCulture));
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("kind", "string");
                        var text = v.Text ?? "";
                        if (IsValidUtf16(text)) w.WriteString("value", text);
                        else w.WriteString("utf16", Convert.ToBase64String(MemoryMarshal.AsBytes(text.AsSpan()).ToArray()));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static bool IsValidUtf16(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]))
            {
                if (i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
                i++;
            }
            else if (char.IsLowSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Writes the record atomically: temporary file, flush to disk, rename over the record, flush the
    /// folder. A record that is a link (the player keeps the file elsewhere) is written through it:
    /// the file the links lead to is replaced, in its own folder, and the link stays as it is. (A crash
    /// in such a save may leave its temporary file there, where <see cref="RemoveLeftovers"/> does not look.)
    /// </summary>
    public void Write(IReadOnlyDictionary<string, PrefValue> values)
    {
        var bytes = Serialize(values);
        Directory.CreateDirectory(Folder);
        var record = LinkedFile() ?? FilePath;
        var folder = Path.GetDirectoryName(record)!;
        var temp = Path.Combine(folder, $".record.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, record, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        flushFolder(folder);
    }

    /// <summary>The full path of the file that the record's link leads to, through any links on the way; null when the record is no link.</summary>
    private string? LinkedFile() =>
        new FileInfo(FilePath).LinkTarget == null ? null
        : File.ResolveLinkTarget(FilePath, returnFinalTarget: true)?.FullName;

    /// <summary>
    /// Flushes a folder's entries to disk so that a rename in it survives a power cut. Throws an
    /// <see cref="IOException"/> naming the reason when the folder cannot be opened, flushed or closed.
    /// A file system that has no flush for folders (EINVAL, ENOTSUP) has nothing to flush.
    /// </summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = Native.open(folder, Native.O_RDONLY | (OperatingSystem.IsLinux() ? Native.O_DIRECTORY_LINUX : 0));
        if (fd < 0) throw Failure("opened", folder);
        IOException? failed = null;
        if (Native.fsync(fd) != 0 && !NoFolderFlush(Marshal.GetLastPInvokeError()))
            failed = Failure("flushed to disk", folder);
        if (Native.close(fd) != 0) failed ??= Failure("closed", folder);
        if (failed != null) throw failed;
    }

    private static IOException Failure(string what, string folder)
    {
        var errno = Marshal.GetLastPInvokeError();
        return new IOException($"the folder {folder} could not be {what}: {Marshal.GetPInvokeErrorMessage(errno)}");
    }

    private static bool NoFolderFlush(int errno) =>
        errno == Native.EINVAL || errno == (OperatingSystem.IsLinux() ? Native.ENOTSUP_LINUX : Native.ENOTSUP_BSD);

    private static partial class Native
    {
        public const int O_RDONLY = 0;
        public const int O_DIRECTORY_LINUX = 0x10000;
        public const int EINVAL = 22;
        public const int ENOTSUP_LINUX = 95;
        public const int ENOTSUP_BSD = 45;

        // Generated at build time: the path goes to the C library as UTF-8, whatever the system's code page.
        [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
        public static partial int close(int fd);
    }
}
