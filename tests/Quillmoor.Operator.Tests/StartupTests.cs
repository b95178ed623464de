/*
 * Checks how the operator service takes its settings at start: the address it listens on, the
 * HTTPS certificate, and the refusal of invalid values. The address test only builds the
 * configuration and reads it back, while the other two start a whole service from the settings
 * that OperatorInstance.Settings gives for the temporary folders, changed as each case needs.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Options;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class StartupTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Theory]
    [InlineData(null, null, "http://localhost:5171")]
    [InlineData("http://127.0.0.1:6000", null, "http://127.0.0.1:6000")]
    [InlineData(null, "https://127.0.0.1:6001", null)]
    public void The_service_listens_on_localhost_5171_unless_an_address_is_set(string? urls, string? kestrelEndpoint, string? expected)
    {
        var settings = new Dictionary<string, string?> { ["Urls"] = urls, ["Kestrel:Endpoints:Https:Url"] = kestrelEndpoint };

        // Null entries are left out, so those cases test a key that is absent and not one that is
        // present without a value.
        var builder = OperatorApp.CreateBuilder([], settings.Where(s => s.Value is not null));

        // With a Kestrel endpoint set, null is expected: the default address must not be added
        // beside the endpoint.
        Assert.Equal(expected, builder.Configuration[WebHostDefaults.ServerUrlsKey]);
    }

    [Fact]
    public async Task Https_is_served_with_the_certificate_file_and_password_from_the_settings()
    {
        using var certificate = SelfSigned();
        var certificateFile = Path.Combine(folders.Root, "operator.pfx");
        await File.WriteAllBytesAsync(certificateFile, certificate.Export(X509ContentType.Pfx, "pfx-password"));
        var settings = OperatorInstance.Settings(folders);
        // Leaves the Kestrel endpoint below as the address under test. Its port 0 lets the system
        // pick a free port, so the test reads the real one from service.BaseAddress.
        settings.Remove("Urls");
        settings["Kestrel:Endpoints:Https:Url"] = "https://127.0.0.1:0";
        settings["Kestrel:Endpoints:Https:Certificate:Path"] = certificateFile;
        settings["Kestrel:Endpoints:Https:Certificate:Password"] = "pfx-password";
        await using var service = await OperatorInstance.StartAsync(settings);
        X509Certificate2? presented = null;
        // A self-signed certificate fails the normal chain check, so the callback accepts
        // whichever one is presented and refuses only null. It keeps a copy, which stays usable
        // after the handshake for the thumbprint comparison.
        using var client = new HttpClient(new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => (presented = cert is null ? null : new X509Certificate2(cert)) is not null,
        });

        var text = await client.GetStringAsync(new Uri(service.BaseAddress, "/quillmoor/terms/terms.txt"));

        Assert.Equal("https", service.BaseAddress.Scheme);
        Assert.Equal(OperatorFolders.Texts["/quillmoor/terms/terms.txt"], text);
        Assert.Equal(certificate.Thumbprint, presented!.Thumbprint);
    }

    [Theory]
    [InlineData("Operator:OperatorAddress", "not an address")]
    [InlineData("Operator:FromAddress", "")]
    [InlineData("Operator:Delivery:InitialBackoff", "00:00:00")]
    [InlineData("Operator:Delivery:MaxBackoff", "00:00:00.050")]
    public async Task A_wrong_setting_stops_the_start_with_a_message_that_names_it(string setting, string value)
    {
        var settings = OperatorInstance.Settings(folders);
        settings[setting] = value;

        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => OperatorInstance.StartAsync(settings));

        // The failure must hold the full configuration key, such as
        // Operator:Delivery:InitialBackoff, so that an operator can find the entry to change.
        Assert.Contains(error.Failures, f => f.Contains(setting));
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        // The start lies a day back and the end 30 days ahead, so the certificate is within its
        // validity for the whole test.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }
}
