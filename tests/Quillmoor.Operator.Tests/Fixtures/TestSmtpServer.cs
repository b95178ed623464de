using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Net;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// A real SMTP server on a loopback port (the SmtpServer package) that keeps every message it
/// accepts. It can require a user and password, and can refuse the first messages with 554.
/// </summary>
public sealed class TestSmtpServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<MimeMessage> accepted = new();
    private readonly (string User, string Password)? credentials;
    private int refusalsLeft;
    private CancellationTokenSource? stop;
    private Task? running;

    private readonly TimeSpan delay;

    /// <param name="delay">How long the server takes to accept each message, as a busy mail server would.</param>
    /// <param name="port">The port to listen on; without one the server binds port 0 and takes the port the system gives.</param>
    public TestSmtpServer(int? port = null, (string User, string Password)? credentials = null, int refuseFirst = 0, TimeSpan? delay = null)
    {
        this.delay = delay ?? TimeSpan.Zero;
        this.port = port;
        this.credentials = credentials;
        refusalsLeft = refuseFirst;
    }

    private int? port;

    /// <summary>
    /// The port the server listens on. Asked before the server has started (a test of a mail server
    /// that is down at first), it is a port that is unused now, which the start then binds.
    /// </summary>
    public int Port => port ??= LoopbackPort.Unused();

    public IReadOnlyList<MimeMessage> Messages => accepted.ToArray();

    /// <summary>Messages answered with an error so far.</summary>
    public int Refused { get; private set; }

    public static async Task<TestSmtpServer> StartNewAsync((string User, string Password)? credentials = null, int refuseFirst = 0, TimeSpan? delay = null)
    {
        var server = new TestSmtpServer(credentials: credentials, refuseFirst: refuseFirst, delay: delay);
        await server.StartAsync();
        return server;
    }

    /// <summary>Starts listening and returns once the port accepts connections.</summary>
    public async Task StartAsync()
    {
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(endpoint => endpoint
                .Endpoint(new IPEndPoint(IPAddress.Loopback, port ?? 0))
                .AuthenticationRequired(credentials is not null)
                .AllowUnsecureAuthentication(credentials is not null))
            .Build();

        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var listeners = new EndpointListenerFactory();
        listeners.EndpointStarted += (_, e) =>
        {
            port = ((IPEndPoint)e.LocalEndPoint).Port;
            listening.TrySetResult();
        };
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(listeners);
        services.Add(new Store(this));
        if (credentials is { } expected)
        {
            services.Add(new DelegatingUserAuthenticator((user, password) => user == expected.User && password == expected.Password));
        }

        stop = new CancellationTokenSource();
        var server = new SmtpServer.SmtpServer(options, services);
        server.SessionCreated += (_, _) => Interlocked.Increment(ref sessions);
        running = server.StartAsync(stop.Token);
        await listening.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public Task<IReadOnlyList<MimeMessage>> WaitForMessagesAsync(int count, TimeSpan? timeout = null) =>
        Eventually.WaitForAsync(() => Messages, m => m.Count >= count, $"{count} e-mail(s) on the test SMTP server", timeout);

    /// <summary>SMTP connections opened so far.</summary>
    public int Sessions => sessions;

    private int sessions;

    public async Task StopAsync()
    {
        if (stop is null)
        {
            return;
        }

        await stop.CancelAsync();
        try
        {
            await running!.WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (OperationCanceledException)
        {
        }

        stop.Dispose();
        stop = null;
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private sealed class Store(TestSmtpServer server) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(
            ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            if (server.delay > TimeSpan.Zero)
            {
                await Task.Delay(server.delay, cancellationToken);
            }

            lock (server.accepted)
            {
                if (server.refusalsLeft > 0)
                {
                    server.refusalsLeft--;
                    server.Refused++;
                    return SmtpResponse.TransactionFailed;
                }
            }

            using var stream = new MemoryStream(buffer.ToArray());
            server.accepted.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return SmtpResponse.Ok;
        }
    }
}
