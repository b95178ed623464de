using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Mining;

/// <summary>
/// Date stamps and number texts in cultures with their own time separator, genitive month names or
/// minus sign. The comma, colon and blanks of a date stamp stand for themselves, the month is the
/// culture's abbreviated name, and a zero is "0" whatever its sign.
/// </summary>
public class CultureTextTests
{
    public static TheoryData<string, string> Months() => new()
    {
        { "en-US", "Feb" },
        { "de-DE", "Feb" },
        { "id-ID", "Feb" },
        { "da-DK", "feb." },
        { "fi-FI", "helmi" },
        { "ca-ES", "febr." },
        { "ja-JP", "2月" },
    };

    [Theory]
    [MemberData(nameof(Months))]
    public void Date_stamps_keep_their_colon_and_comma_and_show_the_abbreviated_month_and_negative_zero_is_0(string culture, string month)
    {
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        using var app = new HeadlessSession();
        // 0x80000000 is -0: a balance and a count that are negative zero.
        app.Run($"""
            culture {culture}
            now 2025-02-03T09:05:00
            seed 3
            setting texthost http://127.0.0.1:{LoopbackServer.NoListener}
            setting mailrelay {relay.BaseUrl}
            pref float balbit 0x80000000
            pref float miner1 0x80000000
            start
            expect label Mainscript.balance1 "0 QMX"
            frame
            expect label Mainscript.date1 "{month} 3, 2025 9:05"
            expect label Mainscript.balance1 "0 QMX"
            expect label Mainscript.balance2 "0 QMX"
            expect label Mainscript.daskm1pcs "N1 : 0x"
            expect label Mainscript.totalpcs1 "0x"
            press Purchasescript.TopUp20
            expect label Purchasescript.paymentD "Success at {month} 3, 2025 9:05"
            press Purchasescript.RentMinerN2
            expect label Purchasescript.paymentD "Success at {month} 3, 2025 9:05"
            type Withdrawscript.amount "10"
            frame
            press Withdrawscript.WithdrawalPayment
            expect label Withdrawscript.paymentA "Submitted at {month} 3, 2025 9:5"
            settle
            expect log "Email sent successfully."
            """);
        var sent = Assert.Single(relay.Requests);
        Assert.EndsWith("<br>N1: 0<br>N2: 1<br>N5: 0<br>N9: 0<br>", sent.Field("miner"));
    }
}
