/*
 * Checks how the texthost and mailrelay settings are parsed, merged from their sources and
 * enforced at start. The parsing tests call SiteAddress.Parse directly, and the merging tests call
 * AppSettings.Load on a temporary folder. The last two tests run whole scripts through Scenario
 * against loopback addresses, so they show what a good or a bad address does to a start.
 */
using Quillmoor.Desktop.Settings;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Settings;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Network;

/// <summary>The text host and mail relay settings: their sources, and which addresses are accepted.</summary>
public class SettingsTests
{
    [Theory]
    [InlineData("example.org", "https://example.org/quillmoor/info.txt")]
    [InlineData("  relay.example.org:8443 ", "https://relay.example.org:8443/quillmoor/info.txt")]
    [InlineData("https://example.org", "https://example.org/quillmoor/info.txt")]
    [InlineData("https://example.org/base/", "https://example.org/base/quillmoor/info.txt")]
    [InlineData("localhost:5171", "https://localhost:5171/quillmoor/info.txt")]
    [InlineData("http://localhost:5171", "http://localhost:5171/quillmoor/info.txt")]
    [InlineData("http://LOCALHOST", "http://localhost/quillmoor/info.txt")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/quillmoor/info.txt")]
    [InlineData("http://127.200.3.4", "http://127.200.3.4/quillmoor/info.txt")]
    [InlineData("http://[::1]:9000", "http://[::1]:9000/quillmoor/info.txt")]
    public void Accepted_addresses(string value, string infoAddress) =>
        Assert.Equal(infoAddress, SiteAddress.Parse("texthost", value).With("/quillmoor/info.txt").AbsoluteUri);

    [Theory]
    [InlineData("http://example.org", "plain http is allowed only for this machine")]
    [InlineData("http://10.0.0.1:5171", "plain http is allowed only for this machine")]
    [InlineData("http://localhost.example.org", "plain http is allowed only for this machine")]
    [InlineData("http://[::2]", "plain http is allowed only for this machine")]
    [InlineData("ftp://example.org", "neither a host name nor an http(s) address")]
    [InlineData("https://", "neither a host name nor an http(s) address")]
    [InlineData("", "is empty")]
    [InlineData("https://example.org/?a=1", "cannot carry a query")]
    public void Refused_addresses_stop_the_start_naming_the_setting(string value, string reason)
    {
        var e = Assert.Throws<StartupException>(() => SiteAddress.Parse("mailrelay", value));
        Assert.StartsWith("The setting mailrelay ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Sources_override_one_another_lowest_first()
    {
        using var folder = new TempFolder();
        // Environment variables belong to the whole process, so a random prefix keeps this test
        // apart from real settings and from tests running beside it.
        var prefix = "QUILLMOOR_TEST_" + Guid.NewGuid().ToString("N") + "_";
        RemoteSites Load(Dictionary<string, string>? given = null) => AppSettings.Load(folder.Path, given, prefix);

        var defaults = Load();
        Assert.Equal("http://localhost:5171/", defaults.TextHost.ToString());
        Assert.Equal("http://localhost:5171/", defaults.MailRelay.ToString());

        // The file spells MailRelay with capitals while the given values below use mailrelay, and
        // both set the same address: letter case does not matter.
        File.WriteAllText(folder.File("settings.json"), """{ "texthost": "file.example", "MailRelay": "https://relay-file.example/x" }""");
        Assert.Equal("https://file.example/", Load().TextHost.ToString());
        Assert.Equal("https://relay-file.example/x", Load().MailRelay.ToString());

        try
        {
            Environment.SetEnvironmentVariable(prefix + "TEXTHOST", "env.example");
            Assert.Equal("https://env.example/", Load().TextHost.ToString());
            // The variable sets only the text host, so the mail relay still comes from the file:
            // sources are merged setting by setting, not as a whole.
            Assert.Equal("https://relay-file.example/x", Load().MailRelay.ToString());
            var given = Load(new() { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = "given.example" });
            Assert.Equal("http://127.0.0.1:9/", given.TextHost.ToString());
            Assert.Equal("https://given.example/", given.MailRelay.ToString());
        }
        finally
        {
            // Setting null removes the variable, which would otherwise outlive the test in this
            // process.
            Environment.SetEnvironmentVariable(prefix + "TEXTHOST", null);
        }
    }

    [Fact]
    public void A_settings_file_that_is_not_json_stops_the_start()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), "{ texthost: ");
        var e = Assert.Throws<StartupException>(() => AppSettings.Load(folder.Path, null));
        Assert.Contains("settings.json", e.Message);
    }

    [Theory]
    [InlineData("texthost")]
    [InlineData("mailrelay")]
    public void A_plain_http_address_elsewhere_stops_the_start_before_anything_is_sent(string refused)
    {
        using var server = LoopbackServer.Start(_ => Reply.Text("0"));
        // The other setting is valid and points at the server, so a start that sent anything
        // before checking both would leave a request there.
        var other = refused == "texthost" ? "mailrelay" : "texthost";
        var result = Scenario.Run($"""
            setting {refused} http://example.org
            setting {other} {server.BaseUrl}
            start
            """);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"The setting {refused} is \"http://example.org\": plain http is allowed only for this machine", result.Output);

        // The same server then serves a start that is allowed. Once its five texts have been answered,
        // they must be all that the server has ever received: nothing came from the refused start.
        Scenario.Passes($"""
            setting texthost {server.BaseUrl}
            setting mailrelay {server.BaseUrl}
            start
            settle
            expect label Mainscript.supply "0"
            """);
        // Sorted ordinally, so the order in which the five requests arrive does not matter.
        Assert.Equal(
            ["/quillmoor/info.txt", "/quillmoor/privacy/privacy.txt", "/quillmoor/rules.txt", "/quillmoor/supply.txt", "/quillmoor/terms/terms.txt"],
            server.Requests.Select(r => r.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Https_and_loopback_http_start_and_the_data_folder_settings_file_is_read()
    {
        // Nothing listens on this port. A refused connection in the log is enough to show that the
        // address was accepted and tried.
        var closed = LoopbackServer.NoListener;
        Scenario.Passes($"""
            setting texthost https://127.0.0.1:{closed}
            setting mailrelay localhost:{closed}
            start
            settle
            expect log "GET https://127.0.0.1:{closed}/quillmoor/supply.txt failed: Connection refused (127.0.0.1:{closed})"
            """);

        using var server = LoopbackServer.Paths(new Dictionary<string, Reply> { ["/quillmoor/supply.txt"] = Reply.Text("from the file's host") });
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), $$"""{ "texthost": "{{server.BaseUrl}}" }""");
        // The script sets no address, so the label can show this text only if texthost was read
        // from the file in the folder.
        Scenario.Passes("""
            start
            settle
            expect label Mainscript.supply "from the file's host"
            """, folder.Path);
    }
}
