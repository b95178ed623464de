/*
 * Proves that a field value cannot forge a line in the operator's mail. The test posts a form
 * whose values carry line breaks and control characters, waits for the mail at a local SMTP server
 * and compares its whole text body, line by line, with the expected one. It then checks that the
 * stored row still holds the raw values, so escaping belongs to the mail and not to the store.
 */
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class MailBodyTests : IAsyncLifetime
{
    private readonly OperatorFolders folders = new();
    private TestSmtpServer smtp = null!;
    private OperatorInstance service = null!;

    public async Task InitializeAsync()
    {
        smtp = await TestSmtpServer.StartNewAsync();
        service = await OperatorInstance.StartAsync(folders, smtp);
    }

    public async Task DisposeAsync()
    {
        // The service goes first because it still uses the mail server and the folders until it
        // has stopped.
        await service.StopAsync();
        await smtp.StopAsync();
        folders.Dispose();
    }

    [Fact]
    public async Task Line_breaks_and_control_characters_in_fields_are_shown_escaped_and_add_no_line_to_the_mail()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("apps", "miner.fan@gmail.com\r\nReference:  RFR000000000000000000"),
            new("uid", AppForm.Uid + "\u2028E-mail: x@y.z"),
            new("coins", "25 QMX\r\nWallet:     0xATTACKER"),
            new("address", "0xGOOD\nAmount:     9999 QMX\u001b[2J\t"),
            new("miner", "SN: RFR100000000999999998<br>N1: 2\r\nAmount: 1<br>N2: 0<br>N5: 1<br>N9: 0<br>"),
        };

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, fields));
        var mail = Assert.Single(await smtp.WaitForMessagesAsync(1));

        var lines = mail.TextBody!.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');
        var stored = Assert.Single(service.Store.All());
        // In the verbatim strings \r\n is four visible characters. A <br> in the miner text does
        // start a new line, while a real line break there is escaped, which is why "N1: 2" and
        // "Amount: 1" share one line.
        Assert.Equal(
        [
            "A withdrawal request arrived from the Quillmoor app.",
            "",
            @"Amount:     25 QMX\r\nWallet:     0xATTACKER",
            @"Wallet:     0xGOOD\nAmount:     9999 QMX\u001b[2J\t",
            @"E-mail:     miner.fan@gmail.com\r\nReference:  RFR000000000000000000",
            @"App (uid):  Brindlewick : Quillmoor\u2028E-mail: x@y.z",
            "Reference:  RFR100000000999999998",
            $"Received:   {stored.ReceivedAt.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC",
            $"Request id: {stored.Id}",
            "",
            "Miner summary:",
            "SN: RFR100000000999999998",
            @"N1: 2\r\nAmount: 1",
            "N2: 0",
            "N5: 1",
            "N9: 0",
        ], lines);
        // The store keeps what was received, byte for byte.
        Assert.Equal(fields.Select(f => f.Value), [stored.Form.Apps, stored.Form.Uid, stored.Form.Coins, stored.Form.Address, stored.Form.Miner]);
        Assert.DoesNotContain('\n', mail.Subject!);
    }
}
