using System.Globalization;
using System.Numerics;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Timing;

namespace app;

/// <summary>
/// Rents miners into the first free card slot and credits coin top-ups; each shows a receipt
/// for three seconds with a reference number made of two random nine-digit numbers, and adds it
/// to the receipts list of the record, which the receipts panel shows.
/// </summary>
public class Purchasescript : Controller
{
    /// <summary>Run-wide counter of first starts: the card table is bound to the restored cards once per run.</summary>
    private const string FirstLoad = "Purchasescript.firstload";
    private const string DatePattern = "MMM d, yyyy H:mm";

    // The fields are bound by name: the layout files (app/layout/*.json) fill them and the scenario
    // scripts read them, so their names and spelling are an interface and stay as they are.
    private SceneObject?[] posit;
    public SceneObject daskm1miner;
    public SceneObject daskm2miner;
    public SceneObject daskm5miner;
    public SceneObject daskm9miner;
    private int myInt3;
    private int myInt4;
    private int lastNumber3;
    private int lastNumber4;
    private float currCountdownValueb;
    private float currCountdownValuec;
    public Label paymentD;
    public Label paymentE;
    public Label paymentF;
    public SceneObject Success;
    public SceneObject Login;
    public SceneObject Rules;
    public SceneObject Home;
    public SceneObject BuyCoin;
    public SceneObject Withdrawal;
    public SceneObject Profile;
    public SceneObject Payment;
    public SceneObject Quit;
    /// <summary>The receipts panel and its text: every receipt of the record, newest first.</summary>
    public SceneObject Receipts;
    public Label receiptList;

    public Purchasescript()
    {
        posit = new SceneObject?[RecordKeys.SlotCount];
    }

    protected override void Begin()
    {
        if (RunValues.GetInt(FirstLoad) == 0)
        {
            LoadCards();
            RunValues.SetInt(FirstLoad, RunValues.GetInt(FirstLoad) + 1);
        }
        NewRandomNumberC();
        NewRandomNumberD();
    }

    private void LoadCards()
    {
        foreach (var (t, k) in Tiers.OccupiedSlots(Prefs))
            posit[k - 1] = FindByName(Tiers.All[t].CardName);
    }

    public void RentMinerN1() => RentMiner(Tiers.N1, daskm1miner, "QMX Miner N1 has been rent by your account with Google ID: ");
    public void RentMinerN2() => RentMiner(Tiers.N2, daskm2miner, "QMX Miner N2 has been rent by your account with Google ID: ");
    public void RentMinerN5() => RentMiner(Tiers.N5, daskm5miner, "QMX Miner N5 has been rent by your account with Google ID: ");
    public void RentMinerN9() => RentMiner(Tiers.N9, daskm9miner, "QMX Miner N9 has been rent by your account with Google ID: ");

    private void RentMiner(Tier tier, SceneObject template, string receiptPrefix)
    {
        var k = FirstFreeSlot();
        if (k == 0) return;
        Prefs.SetString(tier.FlagKey, "ON");
        paymentD.Text = "Success at " + DateStamp.Of(LocalNow, DatePattern, Culture);
        paymentE.Text = receiptPrefix + Prefs.GetString("email") + " with name " + Prefs.GetString("name");
        paymentF.Text = "GMR" + Decimal(myInt3) + Decimal(myInt4);
        Prefs.SetFloat(tier.CountKey, Prefs.GetFloat(tier.CountKey) + 1f);
        StartRoutine(BuyMinerE(3));
        posit[k - 1] = Instantiate(template, new Vector3(-999, -999, 999), Quaternion.Identity);
        Prefs.SetFloat(RecordKeys.Slots[k - 1], tier.SlotCode);
        ReceiptBook.Add(Prefs, new Receipt(LocalNow, "Rental", tier.Name, paymentF.Text), Log);
        Prefs.Save();
    }

    /// <summary>The first slot (1 … 16) whose code is no tier's code, or 0 when all sixteen are occupied.</summary>
    private int FirstFreeSlot()
    {
        for (var k = 1; k <= RecordKeys.SlotCount; k++)
        {
            if (!Tiers.IsOccupied(Prefs.GetFloat(RecordKeys.Slots[k - 1])))
                return k;
        }
        return 0;
    }

    public void TopUp10() => TopUp(10f, "10 QMX has been sent to your account with Google ID: ");
    public void TopUp20() => TopUp(20f, "20 QMX has been sent to your account with Google ID: ");
    public void TopUp30() => TopUp(30f, "30 QMX has been sent to your account with Google ID: ");
    public void TopUp50() => TopUp(50f, "50 QMX has been sent to your account with Google ID: ");
    public void TopUp75() => TopUp(75f, "75 QMX has been sent to your account with Google ID: ");
    public void TopUp100() => TopUp(100f, "100 QMX has been sent to your account with Google ID: ");
    public void TopUp200() => TopUp(200f, "200 QMX has been sent to your account with Google ID: ");

    private void TopUp(float amount, string receiptPrefix)
    {
        Prefs.SetFloat("balbit", Prefs.GetFloat("balbit") + amount);
        StartRoutine(BuyCoinE(3));
        paymentD.Text = "Success at " + DateStamp.Of(LocalNow, DatePattern, Culture);
        paymentE.Text = receiptPrefix + Prefs.GetString("email") + " with name " + Prefs.GetString("name");
        paymentF.Text = "GRC" + Decimal(myInt3) + Decimal(myInt4);
        ReceiptBook.Add(Prefs, new Receipt(LocalNow, "Top-up", NumberText.Of(amount, CultureInfo.InvariantCulture) + " QMX", paymentF.Text), Log);
        Prefs.Save();
    }

    /// <summary>The receipt card's close button: the card goes before its time is up.</summary>
    public void CloseReceipt() => Success.Shown = false;

    /// <summary>Opens the receipts panel with the list as the record holds it now.</summary>
    public void ReceiptsButton()
    {
        receiptList.Text = ReceiptBook.Text(ReceiptBook.Read(Prefs, Log), Culture);
        Receipts.Shown = true;
    }

    public void ReceiptsClose() => Receipts.Shown = false;

    private void NewRandomNumberC() => myInt3 = ReferenceNumber.Draw(RandomRange, ref lastNumber3);

    private void NewRandomNumberD() => myInt4 = ReferenceNumber.Draw(RandomRange, ref lastNumber4);

    /// <summary>The rental receipt: shown at once, hidden by the step that brings the shared value to exactly 0.</summary>
    private IEnumerator<object?> BuyMinerE(float countdownValue)
    {
        NewRandomNumberC();
        NewRandomNumberD();
        Success.Shown = true;
        currCountdownValueb = countdownValue;
        while (currCountdownValueb > 0)
        {
            Log("Countdown: " + NumberText.Of(currCountdownValueb, Culture));
            yield return Wait.Seconds(1);
            currCountdownValueb -= 1;
            if (currCountdownValueb == 0)
                Success.Shown = false;
        }
    }

    /// <summary>The top-up receipt: like the rental receipt, and at its end the screen returns to the home panel.</summary>
    private IEnumerator<object?> BuyCoinE(float countdownValue)
    {
        NewRandomNumberC();
        NewRandomNumberD();
        Success.Shown = true;
        currCountdownValuec = countdownValue;
        while (currCountdownValuec > 0)
        {
            Log("Countdown: " + NumberText.Of(currCountdownValuec, Culture));
            yield return Wait.Seconds(1);
            currCountdownValuec -= 1;
            if (currCountdownValuec == 0)
            {
                Success.Shown = false;
                Login.Shown = false;
                Rules.Shown = false;
                Home.Shown = true;
                BuyCoin.Shown = false;
                Withdrawal.Shown = false;
                Profile.Shown = false;
                Payment.Shown = false;
                Quit.Shown = false;
            }
        }
    }

    /// <summary>A reference number part in plain decimal, the same in every culture.</summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
