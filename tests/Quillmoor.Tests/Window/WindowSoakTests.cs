using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Quillmoor.Tests.Network;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The real window for more than three minutes, played through as a new user would: the welcome
/// pages, the rules, the profile, rentals, top-ups, a withdrawal, every panel of the nav bar, the
/// long rules text scrolled, the debug log opened and closed, and the home screen left mining with
/// its ticker running, at times for most of a minute. Every ten seconds the program paints its screen again from nothing, with
/// caches of its own, and compares that with the screen it keeps; the two must not differ.
/// </summary>
[Collection("window")]
public partial class WindowSoakTests
{
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(180);
    private const string Wallet = "T9yD14Nj9j7xAB4dbGeiX9h8unkKHxuWwb";

    [WindowFact("env:QUILLMOOR_WINDOW_SOAK")]
    public void Three_minutes_of_use_leave_the_kept_screen_equal_to_one_painted_afresh()
    {
        var forms = 0;
        using var server = LoopbackServer.Start(r => r.Path switch
        {
            "/quillmoor/rules.txt" => Reply.Text(LongRules()),
            "/mailulx/mail.php" => Count(ref forms),
            _ when r.Path.StartsWith("/quillmoor/", StringComparison.Ordinal) => Reply.Text("Texts from the host for " + r.Path + ": Ωμέγα, Жанна, 王小明, 서울, नमस्ते."),
            _ => Reply.Text("", 404),
        });
        using var s = new WindowSession { TextHost = server.BaseUrl, MailRelay = server.BaseUrl };
        s.Arguments.AddRange(["--redraw-check", "10"]);
        s.Record(("IsFirst", 0), ("IsSecond", 0), ("IsThird", 0));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var started = DateTime.UtcNow;

        foreach (var next in new[] { "Next1", "Next2", "Next3", "Next4", "AcceptCheck", "AcceptCheckOK" })
            s.Click(s.WaitForButton("Buttonscript." + next));
        Fill(s, "FullNameBox", "Ada Lovelace");
        Fill(s, "GoogleMailBox", "ada@gmail.com");
        Fill(s, "WalletBox", Wallet);
        s.Click(s.WaitForButton("Buttonscript.ProfileButtonOK"));
        s.Click(s.WaitForButton("Purchasescript.RentMinerN1"));
        s.Click(s.WaitForButton("Purchasescript.RentMinerN2", TimeSpan.FromSeconds(10)));
        // Long stretches of the home screen left alone, mining, the ticker running: nothing new
        // is laid out, and whatever the caches drop must not take what the screen draws from.
        Thread.Sleep(45_000);

        for (var round = 0; DateTime.UtcNow - started < Length; round++)
        {
            s.Click(s.WaitForButton("Buttonscript.BuyCoinButton", TimeSpan.FromSeconds(10)));
            s.Click(s.WaitForButton("Purchasescript.TopUp10"));
            // The receipt shows for three seconds, then the home screen is back.
            s.WaitForButton("Purchasescript.RentMinerN1", TimeSpan.FromSeconds(10));
            if (round == 0)
            {
                s.Click(s.WaitForButton("Buttonscript.WithdrawalButton"));
                Fill(s, "AmountBox", "10");
                s.Click(s.WaitForButton("Withdrawscript.WithdrawalPayment"));
                s.Click(s.WaitForButton("Withdrawscript.PaymentOK"));
            }
            s.Click(s.WaitForButton("Buttonscript.RulesButton", TimeSpan.FromSeconds(10)));
            s.Wheel(s.WaitForNamed("RulesText"), 6 + round);
            foreach (var tab in new[] { "TabprivacyButton", "TabtermsButton", "TabrulesButton" })
                s.Click(s.WaitForButton("Buttonscript." + tab));
            // The rules sheet covers the nav bar; accepted already, it closes with Close.
            s.Click(s.WaitForButton("Buttonscript.RulesButtonCLOSE"));
            s.Click(s.WaitForButton("Buttonscript.WithdrawalButton"));
            s.Keys("F12");
            Thread.Sleep(1500);
            s.Keys("F12");
            s.Click(s.WaitForButton("Buttonscript.QuitButton"));
            s.Click(s.WaitForButton("Buttonscript.QuitButtonCANCEL"));
            s.Click(s.WaitForButton("Buttonscript.HomeButton"));
            // The home screen, mining, with the ticker running.
            Thread.Sleep(round % 2 == 0 ? 40_000 : 12_000);
        }
        // The account panel stays over the home screen once opened, so it comes last, with the profile form.
        s.Click(s.WaitForButton("Buttonscript.LoginButton"));
        s.Click(s.WaitForButton("Buttonscript.ProfileButton"));
        s.Click(s.WaitForButton("Buttonscript.ProfileButtonOK"));
        var ran = DateTime.UtcNow - started;
        // The last check falls after the journey.
        Thread.Sleep(11_000);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);

        var checks = CheckLine().Matches(s.Log()).Select(m => new
        {
            Differ = int.Parse(m.Groups["differ"].Value, CultureInfo.InvariantCulture),
            Memory = double.Parse(m.Groups["memory"].Value, CultureInfo.InvariantCulture),
            Heap = double.Parse(m.Groups["heap"].Value, CultureInfo.InvariantCulture),
            Line = m.Value,
        }).ToList();
        var summary = $"ran {ran.TotalSeconds:F0} s; " + string.Join("\n", checks.Select(c => c.Line));
        Console.WriteLine(summary);
        Assert.True(checks.Count >= (int)(ran.TotalSeconds / 10) - 1, $"too few redraw checks: {summary}");
        Assert.All(checks, c => Assert.True(c.Differ == 0, $"the kept screen differs from one painted afresh: {c.Line}\n{summary}"));
        // Memory stays bounded: the managed heap after a full collection and the process's working set.
        Assert.True(checks[^1].Heap < checks[0].Heap + 24, $"the managed heap grew: {summary}");
        Assert.True(checks[^1].Memory < checks[0].Memory + 160, $"the working set grew: {summary}");

        // The journey acted: onboarding done, the profile saved, two miners rented, a withdrawal sent.
        var saved = s.Saved();
        Assert.Equal(1, saved["IsThird"].Int);
        Assert.Equal("Ada Lovelace", saved["name"].Text);
        Assert.Equal(1.1f, saved["zan1"].Float);
        Assert.Equal(1.2f, saved["zan2"].Float);
        Assert.True(Volatile.Read(ref forms) >= 1, "no withdrawal reached the relay");
    }

    private static void Fill(WindowSession s, string box, string text)
    {
        s.Click(s.WaitForSpot(sp => sp.Kind == "input" && sp.Name == box, box));
        s.Type(text);
        Thread.Sleep(200);
    }

    private static Reply Count(ref int forms)
    {
        Interlocked.Increment(ref forms);
        return Reply.Text("0");
    }

    /// <summary>A rules text of about 200 KB in many scripts, so that the fonts and atlases grow.</summary>
    private static string LongRules()
    {
        string[] words = ["Rule", "Ωμέγα", "Жанна", "王小明", "서울", "नमस्ते", "Ünïcödé", "مرحبا", "ひらがな", "Ελλάδα", "Ђорђе", "€100", "№7"];
        var b = new StringBuilder();
        for (var i = 0; b.Length < 200_000; i++)
            b.Append(i % 30 == 29 ? $"{words[i % words.Length]} {i / 30}.\n" : words[i % words.Length] + " ");
        return b.ToString();
    }

    [GeneratedRegex(@"redraw check \d+ at [\d.]+ s: (?<differ>\d+) of \d+ pixels differ[^;]*; memory (?<memory>[\d.]+) MB, managed heap (?<heap>[\d.]+) MB")]
    private static partial Regex CheckLine();
}
