using System.Globalization;

namespace Quillmoor.Platform.Logging;

/// <summary>One line of the debug log with the local time it was written.</summary>
public readonly record struct LogEntry(DateTime Time, string Text)
{
    public string Stamped => Time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Escape(Text);

    /// <summary>Line breaks inside an entry are written as \n so that every entry stays one line in a file.</summary>
    public static string Escape(string text) =>
        text.Contains('\n') || text.Contains('\r') ? text.Replace("\r", "\\r").Replace("\n", "\\n") : text;
}
