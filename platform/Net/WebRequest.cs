using Quillmoor.Platform.Timing;

namespace Quillmoor.Platform.Net;

/// <summary>How a web request ended.</summary>
public enum WebOutcome
{
    /// <summary>Still travelling.</summary>
    InProgress,
    /// <summary>The exchange completed and the server answered with a 2xx status.</summary>
    Success,
    /// <summary>No answer: the connection, the secure channel or the time limit failed.</summary>
    ConnectionError,
    /// <summary>The server answered with a status that is not 2xx; the body is what it sent.</summary>
    ProtocolError,
    /// <summary>The answer began but its body could not be received (broken off, or over the size limit).</summary>
    DataError,
}

/// <summary>
/// One request of the <see cref="WebClient"/>, already on its way. A routine yields it to wait for
/// its end and then reads <see cref="Outcome"/>, <see cref="Body"/> and <see cref="Error"/> on the main thread.
/// </summary>
public sealed class WebRequest : IBackgroundWork
{
    private readonly object gate = new();
    private List<Action>? waiting = new();
    private WebOutcome outcome = WebOutcome.InProgress;
    private int status;
    private string body = "";
    private string error = "";

    internal WebRequest(string method, Uri address)
    {
        Method = method;
        Address = address;
    }

    public string Method { get; }
    public Uri Address { get; }

    public bool IsDone { get { lock (gate) return waiting == null; } }
    public WebOutcome Outcome { get { lock (gate) return outcome; } }
    public bool Succeeded => Outcome == WebOutcome.Success;
    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int Status { get { lock (gate) return status; } }
    /// <summary>The answer's body as text, also for an error status; empty when no body was received.</summary>
    public string Body { get { lock (gate) return body; } }
    /// <summary>What went wrong, as one line for the log; empty after a success.</summary>
    public string Error { get { lock (gate) return error; } }

    /// <summary>Calls <paramref name="callback"/> once the request has ended, at once if it already has.</summary>
    public void WhenDone(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate)
        {
            if (waiting != null)
            {
                waiting.Add(callback);
                return;
            }
        }
        callback();
    }

    /// <summary>Sets the result and releases the waiters; only the first call counts.</summary>
    internal void Complete(WebOutcome result, int statusCode, string text, string problem)
    {
        List<Action> callbacks;
        lock (gate)
        {
            if (waiting == null) return;
            outcome = result;
            status = statusCode;
            body = text;
            error = problem;
            callbacks = waiting;
            waiting = null;
        }
        foreach (var c in callbacks) c();
    }
}
