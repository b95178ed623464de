/*
 * Checks two steps between a posted body and a stored request. FormBody.TryParse turns raw bytes
 * into ordered name and value pairs and returns null on success, something else on refusal.
 * WithdrawalForm then reads a reference out of the miner text and decides whether it can serve as
 * a deduplication key.
 */
using System.Text;
using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Tests;

public sealed class FormParsingTests
{
    /// <summary>
    /// Pairs are split before decoding, so %26 and %3D end up inside the value of x. The first =
    /// alone divides a pair, and empty pairs between &amp; signs vanish.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a=1|b=2")]
    [InlineData("coins=25+QMX", "coins=25 QMX")]
    [InlineData("x=%2B%26%3D%25", "x=+&=%")]
    [InlineData("w=%D0%94%E6%8E%A1%F0%9F%92%8E", "w=Д採💎")]
    [InlineData("miner=SN%3A+RFR00%3Cbr%3EN1%3A+0%3Cbr%3E", "miner=SN: RFR00<br>N1: 0<br>")]
    [InlineData("empty=&bare", "empty=|bare=")]
    [InlineData("a=1&&b=2&", "a=1|b=2")]
    [InlineData("a=b=c", "a=b=c")]
    [InlineData("", "")]
    public void Well_formed_bodies_decode_to_their_fields_in_order(string body, string expected)
    {
        Assert.Null(FormBody.TryParse(Encoding.UTF8.GetBytes(body), out var fields));
        Assert.Equal(expected, string.Join("|", fields.Select(f => $"{f.Key}={f.Value}")));
    }

    /// <summary>
    /// C3 28 has valid hex digits but is refused because 28 cannot continue the sequence C3 opens.
    /// </summary>
    [Theory]
    [InlineData("a=%")]
    [InlineData("a=%4")]
    [InlineData("a=%4x")]
    [InlineData("a=%zz&b=1")]
    [InlineData("a=%C3%28")]
    [InlineData("a=%ED%A0%80")] // an encoded UTF-16 surrogate is no UTF-8
    [InlineData("%G0=1")]
    public void Malformed_encodings_are_refused(string body)
    {
        Assert.NotNull(FormBody.TryParse(Encoding.ASCII.GetBytes(body), out _));
    }

    /// <summary>
    /// A key is RFR and exactly 18 digits: 19 digits, a letter or a trailing newline still give a
    /// reference but no key. SN must open the summary, or the reference is empty.
    /// </summary>
    [Theory]
    [InlineData("SN: RFR100000000999999998<br>N1: 2<br>N2: 0<br>N5: 1<br>N9: 0<br>", "RFR100000000999999998", true)]
    [InlineData("SN: RFR100000000999999998", "RFR100000000999999998", true)]
    [InlineData("SN: RFR00<br>N1: 0<br>N2: 0<br>N5: 0<br>N9: 0<br>", "RFR00", false)]
    [InlineData("SN: RFR1000000009999999980<br>", "RFR1000000009999999980", false)]
    [InlineData("SN: RFR10000000099999999x<br>", "RFR10000000099999999x", false)]
    [InlineData("SN: RFR100000000999999998\n<br>", "RFR100000000999999998\n", false)]
    [InlineData("SN: GMR100000000999999998<br>", "GMR100000000999999998", false)]
    [InlineData("N1: 2<br>SN: RFR100000000999999998<br>", "", false)]
    [InlineData("", "", false)]
    public void The_reference_is_read_from_the_miner_summary_and_only_a_withdrawal_number_deduplicates(
        string miner, string reference, bool isKey)
    {
        var form = new WithdrawalForm("", "", "", "", miner);

        Assert.Equal(reference, form.Reference);
        Assert.Equal(isKey ? reference : null, form.DedupKey);
    }
}
