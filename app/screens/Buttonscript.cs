using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Timing;

namespace app;

/// <summary>
/// Onboarding and navigation: shows the welcome, rules and profile panels until each step is
/// completed, switches the welcome pages and rules tabs, stores the profile, opens the panels
/// of the navigation and handles the back key and the quit confirmation.
/// </summary>
public class Buttonscript : Controller
{
    // The fields are bound by name: the layout files (app/layout/*.json) fill them and the scenario
    // scripts read them, so their names and spelling are an interface and stay as they are.
    public SceneObject Login;
    public SceneObject Rules;
    public SceneObject Home;
    public SceneObject BuyCoin;
    public SceneObject Withdrawal;
    public SceneObject Profile;
    public SceneObject Quit;
    public Label fullnameid;
    public Label googleid;
    public Label walletid;
    public SceneObject tabrules;
    public SceneObject tabprivacy;
    public SceneObject tabterms;
    public SceneObject AcceptButton;
    public SceneObject BlockCheck;
    private int IsFirst;
    private int IsSecond;
    private int IsThird;
    public SceneObject IsFirstWelcome;
    public SceneObject a1;
    public SceneObject a2;
    public SceneObject a3;
    public SceneObject b1;
    public SceneObject b2;
    public SceneObject b3;
    public SceneObject c1;
    public SceneObject c2;
    public SceneObject c3;
    public SceneObject d1;
    public SceneObject d2;
    private int clicks;
    // The ways out of panels opened again: the profile's Cancel (offered once a profile was saved),
    // the rules' accepted state with its Close, and the receipt card, which its Close hides early.
    public SceneObject ProfileCancel;
    public SceneObject RulesAccepted;

    protected override void Begin()
    {
        IsFirst = Prefs.GetInt("IsFirst");
        IsFirstWelcome.Shown = IsFirst == 0;
        IsSecond = Prefs.GetInt("IsSecond");
        Rules.Shown = IsSecond == 0;
        IsThird = Prefs.GetInt("IsThird");
        Profile.Shown = IsThird == 0;
    }

    // Welcome pages. No operation shows page 1: the layout shows it first.

    public void Skip() => ShowWelcomePage(4);

    public void Next1() => ShowWelcomePage(2);

    public void Next2() => ShowWelcomePage(3);

    public void Next3() => ShowWelcomePage(4);

    // The way back, one page at a time, named like Next after the page they are on.

    public void Back2() => ShowWelcomePage(1);

    public void Back3() => ShowWelcomePage(2);

    public void Back4() => ShowWelcomePage(3);

    public void Next4()
    {
        IsFirstWelcome.Shown = false;
        Prefs.SetInt("IsFirst", 1);
        Prefs.SetString("m1on", "OFF");
        Prefs.SetString("m2on", "OFF");
        Prefs.SetString("m5on", "OFF");
        Prefs.SetString("m9on", "OFF");
        Prefs.Save();
    }

    /// <summary>Sets all eleven page objects, page by page, so that only the given page shows.</summary>
    private void ShowWelcomePage(int page)
    {
        a1.Shown = page == 1;
        a2.Shown = page == 1;
        a3.Shown = page == 1;
        b1.Shown = page == 2;
        b2.Shown = page == 2;
        b3.Shown = page == 2;
        c1.Shown = page == 3;
        c2.Shown = page == 3;
        c3.Shown = page == 3;
        d1.Shown = page == 4;
        d2.Shown = page == 4;
    }

    // Rules tabs and consent.

    public void TabrulesButton() => ShowTab(tabrules);

    public void TabprivacyButton() => ShowTab(tabprivacy);

    public void TabtermsButton() => ShowTab(tabterms);

    private void ShowTab(SceneObject tab)
    {
        tabrules.Shown = tab == tabrules;
        tabprivacy.Shown = tab == tabprivacy;
        tabterms.Shown = tab == tabterms;
    }

    public void AcceptCheck()
    {
        AcceptButton.Shown = true;
        BlockCheck.Shown = true;
    }

    /// <summary>Takes the tick back before the consent is given: the accept button goes again.</summary>
    public void AcceptUncheck()
    {
        AcceptButton.Shown = false;
        BlockCheck.Shown = false;
    }

    public void AcceptCheckOK()
    {
        Rules.Shown = false;
        Prefs.SetInt("IsSecond", 1);
        Prefs.Save();
    }

    // Profile form. The texts are stored exactly as typed: nothing is trimmed or checked.

    public void ProfileButtonOK()
    {
        Profile.Shown = false;
        Prefs.SetString("name", fullnameid.Text);
        Prefs.SetString("email", googleid.Text);
        Prefs.SetString("wallet", walletid.Text);
        Prefs.SetInt("IsThird", 1);
        Prefs.Save();
    }

    /// <summary>Closes the form without storing anything; the next opening shows the record again.</summary>
    public void ProfileButtonCANCEL() => Profile.Shown = false;

    /// <summary>
    /// The form opens with what the record holds, so that saving it unchanged keeps the profile.
    /// Cancel is offered once a profile was saved: before that the form is a step of the first run.
    /// </summary>
    private void FillProfile()
    {
        fullnameid.Text = Prefs.GetString("name");
        googleid.Text = Prefs.GetString("email");
        walletid.Text = Prefs.GetString("wallet");
        ProfileCancel.Shown = Prefs.GetInt("IsThird") != 0;
    }

    // Panel navigation. Each operation touches only the panels it names.

    public void LoginButton() => Login.Shown = true;

    /// <summary>Once the rules were accepted they open as accepted, with Close in place of the consent.</summary>
    public void RulesButton()
    {
        Rules.Shown = true;
        RulesAccepted.Shown = Prefs.GetInt("IsSecond") != 0;
    }

    public void RulesButtonCLOSE() => Rules.Shown = false;

    public void HomeButton()
    {
        Home.Shown = true;
        BuyCoin.Shown = false;
        Withdrawal.Shown = false;
    }

    public void BuyCoinButton()
    {
        BuyCoin.Shown = true;
        Withdrawal.Shown = false;
    }

    public void WithdrawalButton()
    {
        BuyCoin.Shown = false;
        Withdrawal.Shown = true;
    }

    public void ProfileButton()
    {
        Profile.Shown = true;
        FillProfile();
    }

    public void QuitButton() => Quit.Shown = true;

    /// <summary>Ends the app through its normal exit, which saves the record on the way out.</summary>
    public void QuitButtonOK() => QuitApp();

    public void QuitButtonCANCEL() => Quit.Shown = false;

    /// <summary>
    /// The back key closes the top-up, withdrawal and quit panels; a second press before a
    /// reset saves the record and asks whether to quit.
    /// </summary>
    protected override void EachFrame()
    {
        if (!BackKeyDown) return;
        BuyCoin.Shown = false;
        Withdrawal.Shown = false;
        Quit.Shown = false;
        clicks++;
        StartRoutine(ClickTime());
        if (clicks > 1)
        {
            Prefs.Save();
            Quit.Shown = true;
        }
    }

    /// <summary>One second after a press the count starts again, whichever press started the wait.</summary>
    private IEnumerator<object?> ClickTime()
    {
        yield return Wait.Seconds(1.0);
        clicks = 0;
    }
}
