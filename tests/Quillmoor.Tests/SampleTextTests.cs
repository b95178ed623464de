using System.Text.RegularExpressions;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests;

/// <summary>
/// The sample texts that the gallery's text host serves (docs/screens/texts) are what a player reads
/// in the rules panel: they say nothing of the app that the app does not do.
/// </summary>
public partial class SampleTextTests
{
    private static string TextsFolder => Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "docs", "screens", "texts");

    /// <summary>A withdrawal takes exactly its amount from the balance, so no sample text may speak of a fee or a charge, unless to say there is none.</summary>
    [Fact]
    public void The_sample_texts_name_no_fee_as_a_withdrawal_takes_exactly_its_amount()
    {
        Scenario.Passes("""
            pref int IsFirst 1
            pref int IsSecond 1
            pref int IsThird 1
            pref float balbit 50
            start
            frame
            press Buttonscript.WithdrawalButton
            type Withdrawscript.amount "10"
            frame
            press Withdrawscript.WithdrawalPayment
            expect saved float balbit 40
            """, settings: new Dictionary<string, string> { ["texthost"] = "http://127.0.0.1:9", ["mailrelay"] = "http://127.0.0.1:9" });
        var files = Directory.GetFiles(TextsFolder, "*.txt");
        Assert.NotEmpty(files);
        foreach (var file in files)
            foreach (var sentence in Sentence().Split(File.ReadAllText(file)))
                Assert.False(Fee().IsMatch(sentence) && !sentence.Contains("no fee", StringComparison.OrdinalIgnoreCase),
                    $"{Path.GetFileName(file)} speaks of a fee the app does not take: \"{sentence.Trim()}\"");
    }

    [GeneratedRegex(@"(?<=[.!?])\s+")]
    private static partial Regex Sentence();

    [GeneratedRegex(@"\b(fees?|charged?|charges|commission)\b", RegexOptions.IgnoreCase)]
    private static partial Regex Fee();
}
