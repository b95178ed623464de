using System.Collections.Concurrent;
using System.Diagnostics;
using Quillmoor.Platform.Runtime;
using Xunit;

namespace Quillmoor.Testing;

/// <summary>
/// Collects the failures of controller code (an operation, a per-frame step, a timer call, a routine)
/// that the runtime logs and goes on from, in every run on one record folder, so that a test fails on
/// them unless it says it expects them.
/// </summary>
public sealed class FailureWatch : IDisposable, IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>
{
    private readonly string folder;
    private readonly ConcurrentQueue<string> seen = new();
    private readonly IDisposable all;
    private readonly ConcurrentBag<IDisposable> subscriptions = new();
    private int checkedUpTo;

    public FailureWatch(string recordFolder)
    {
        folder = Path.GetFullPath(recordFolder);
        all = DiagnosticListener.AllListeners.Subscribe(this);
    }

    /// <summary>Every failure seen so far, oldest first.</summary>
    public IReadOnlyList<string> Failures => seen.ToArray();

    /// <summary>Fails the test with the failures seen since the last check, unless <paramref name="expected"/>.</summary>
    public void Check(bool expected, string context)
    {
        var now = seen.ToArray();
        var fresh = now.Skip(checkedUpTo).ToList();
        checkedUpTo = now.Length;
        if (!expected)
            Assert.True(fresh.Count == 0, "controller code failed:\n  " + string.Join("\n  ", fresh) + "\n---\n" + context);
    }

    void IObserver<DiagnosticListener>.OnNext(DiagnosticListener listener)
    {
        if (listener.Name == ControllerFailures.ListenerName) subscriptions.Add(listener.Subscribe(this));
    }

    void IObserver<KeyValuePair<string, object?>>.OnNext(KeyValuePair<string, object?> e)
    {
        if (e.Key == ControllerFailures.EventName && e.Value is ControllerFailure f && f.RecordFolder == folder)
            seen.Enqueue(f.Line);
    }

    void IObserver<DiagnosticListener>.OnCompleted() { }
    void IObserver<DiagnosticListener>.OnError(Exception error) { }
    void IObserver<KeyValuePair<string, object?>>.OnCompleted() { }
    void IObserver<KeyValuePair<string, object?>>.OnError(Exception error) { }

    public void Dispose()
    {
        all.Dispose();
        foreach (var s in subscriptions) s.Dispose();
    }
}
