using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// Where the runtime tells of controller code that threw (a button operation, a per-frame step, a timer
/// call, a routine step, due work). The app logs such a failure and goes on; a host or a test that
/// must not let one pass unseen listens here, through the standard <see cref="DiagnosticListener"/>.
/// </summary>
public static class ControllerFailures
{
    public const string ListenerName = "Quillmoor.Platform";
    public const string EventName = "ControllerFailure";

    // A diagnostics source is written to and never read by the app: it holds no state of its own.
    private static readonly DiagnosticListener Source = new(ListenerName);

    // Write<T> keeps the public properties of T for listeners that read them by reflection; those of
    // ControllerFailure are two strings, with nothing below them for trimming to remove.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "ControllerFailure's properties are kept and are strings.")]
    internal static void Report(string recordFolder, string line)
    {
        if (Source.IsEnabled(EventName)) Source.Write(EventName, new ControllerFailure(recordFolder, line));
    }
}

/// <summary>One failure of controller code: the record folder of the run it happened in, and its log line.</summary>
public sealed record ControllerFailure(string RecordFolder, string Line);
