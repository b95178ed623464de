using Microsoft.Extensions.Configuration;
using Quillmoor.Platform.Settings;

namespace Quillmoor.Desktop.Settings;

/// <summary>
/// The app's two settings, the text host and the mail relay, read from (lowest first) the built-in
/// defaults, settings.json in the data folder, the environment variables QUILLMOOR_TEXTHOST and
/// QUILLMOOR_MAILRELAY, and the values given on the command line or by a scenario.
/// </summary>
public static class AppSettings
{
    private const string TextHost = SettingNames.TextHost;
    private const string MailRelay = SettingNames.MailRelay;
    /// <summary>Where the operator service listens on this machine.</summary>
    public const string DefaultAddress = "http://localhost:5171";

    /// <summary>Reads and checks both settings; a value that cannot serve stops the start with a clear message.</summary>
    public static RemoteSites Load(string dataFolder, IReadOnlyDictionary<string, string>? given, string environmentPrefix = SettingNames.EnvironmentPrefix)
    {
        var builder = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [TextHost] = DefaultAddress, [MailRelay] = DefaultAddress });
        var file = Path.Combine(dataFolder, SettingNames.FileName);
        if (File.Exists(file))
        {
            try { builder.AddJsonStream(new MemoryStream(File.ReadAllBytes(file))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"The settings file {file} cannot be read: {e.Message}");
            }
        }
        builder.AddEnvironmentVariables(environmentPrefix);
        if (given != null)
            builder.AddInMemoryCollection(given.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)));
        IConfiguration config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
        {
            throw new StartupException($"The settings file {file} is not valid JSON: {e.InnerException?.Message ?? e.Message}");
        }
        return new RemoteSites(SiteAddress.Parse(TextHost, config[TextHost]), SiteAddress.Parse(MailRelay, config[MailRelay]));
    }
}
