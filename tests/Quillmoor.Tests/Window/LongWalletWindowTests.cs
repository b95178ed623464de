namespace Quillmoor.Tests.Window;

/// <summary>A wallet address too long for its line shows its start and its end, joined by "…", wherever the window shows it.</summary>
[Collection("window")]
public class LongWalletWindowTests
{
    private const string Wallet = "0x9fE4b2c01aA7d3e5F6b8C9d0E1f2A3b4C5d6E7f8a9B0c1D2e3F4a5B6c7D8e9F0";
    private static readonly string[] WalletLabels = ["AccountWallet", "WithdrawalWallet"];

    [WindowFact("button:Buttonscript.LoginButton", "button:Buttonscript.WithdrawalButton")]
    public void A_long_wallet_is_shortened_in_the_middle_on_screen_and_kept_whole_in_the_record()
    {
        using var s = new WindowSession();
        s.Record(("email", "ada@gmail.com"), ("wallet", Wallet));
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        s.Click(s.WaitForButton("Buttonscript.LoginButton"));
        s.WaitForButton("Buttonscript.ProfileButton", TimeSpan.FromSeconds(3));
        // A line cut short at its end can be scrolled sideways; one shortened in the middle shows all it has to.
        Assert.DoesNotContain(s.Spots(), sp => WalletLabels.Contains(sp.Name));
        s.Click(s.WaitForButton("Buttonscript.WithdrawalButton"));
        s.WaitForNamed("AmountBox", TimeSpan.FromSeconds(3));
        Assert.DoesNotContain(s.Spots(), sp => WalletLabels.Contains(sp.Name));
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        Assert.Equal(Wallet, s.Saved()["wallet"].Text);
    }
}
