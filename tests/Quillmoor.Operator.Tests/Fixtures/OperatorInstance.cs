/*
 * Runs the operator service inside the test process and gives tests its address, its services and
 * a ready HTTP client. Settings makes the configuration from a folder set and an optional mail
 * server; StartAsync builds the app from it, starts it and only then wraps it in an instance, so
 * whoever holds an instance has a service that was started. The folders belong to the caller and
 * outlive a stop, which lets a test start a second instance on the same data.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// The real operator service, built by its own factory and run by Kestrel on a free loopback port,
/// with the test's folders and short retry waits.
/// </summary>
public sealed class OperatorInstance : IAsyncDisposable
{
    public const string OperatorAddress = "payouts@operator.test";
    public const string FromAddress = "relay@operator.test";

    private OperatorInstance(WebApplication app, Uri baseAddress)
    {
        App = app;
        BaseAddress = baseAddress;
        Client = new HttpClient { BaseAddress = baseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    public WebApplication App { get; }
    public Uri BaseAddress { get; }
    public HttpClient Client { get; }
    public int Port => BaseAddress.Port;
    public IRequestStore Store => App.Services.GetRequiredService<IRequestStore>();

    /// <summary>Settings every test instance gets; <paramref name="smtp"/> null means no SMTP host, so the outbox is used.</summary>
    public static Dictionary<string, string?> Settings(OperatorFolders folders, TestSmtpServer? smtp = null, int? smtpPort = null)
    {
        // Port 0 lets the system pick a free port, so instances can run side by side; StartAsync
        // reads back the real one.
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Operator:ContentFolder"] = folders.Content,
            ["Operator:DataFolder"] = folders.Data,
            ["Operator:OutboxFolder"] = folders.Outbox,
            ["Operator:OperatorAddress"] = OperatorAddress,
            ["Operator:FromAddress"] = FromAddress,
            ["Operator:Delivery:InitialBackoff"] = "00:00:00.100",
            ["Operator:Delivery:MaxBackoff"] = "00:00:00.400",
            ["Operator:Delivery:IdleCheck"] = "00:00:01",
        };
        // An explicit smtpPort wins over the server's own and also works alone, for a port where
        // nothing listens yet. Reading smtp.Port before that server has started fixes the port it
        // will bind later.
        if (smtp is not null || smtpPort is not null)
        {
            settings["Operator:Smtp:Host"] = "127.0.0.1";
            settings["Operator:Smtp:Port"] = (smtpPort ?? smtp!.Port).ToString(CultureInfo.InvariantCulture);
            settings["Operator:Smtp:UseTls"] = "false";
            settings["Operator:Smtp:Timeout"] = "00:00:05";
        }

        return settings;
    }

    public static Task<OperatorInstance> StartAsync(OperatorFolders folders, TestSmtpServer? smtp = null, int? smtpPort = null) =>
        StartAsync(Settings(folders, smtp, smtpPort));

    public static async Task<OperatorInstance> StartAsync(
        IEnumerable<KeyValuePair<string, string?>> settings, ILoggerProvider? logs = null, Action<IServiceCollection>? services = null)
    {
        var builder = OperatorApp.CreateBuilder([], settings);
        // The container is made in Build, so a test's own registrations have to go in before it.
        services?.Invoke(builder.Services);
        if (logs is not null)
        {
            // Settings asks for Warning by default; the Trace minimum and the filter that accepts
            // everything are there so that the given provider gets the lower levels too.
            builder.Logging.ClearProviders();
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddFilter(_ => true);
            builder.Logging.AddProvider(logs);
        }

        var app = OperatorApp.Build(builder);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new OperatorInstance(app, new Uri(address));
    }

    /// <summary>A client whose connections come from another loopback address, so the service sees another client.</summary>
    public HttpClient ClientFrom(string localAddress) => LoopbackClients.From(localAddress, BaseAddress);

    public async Task StopAsync()
    {
        // The client goes first, which closes its idle kept-alive connections before the server
        // shuts down.
        Client.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public ValueTask DisposeAsync() => new(StopAsync());
}
