using System.Numerics;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace app;

/// <summary>
/// The main screen: restores a card for every occupied slot at start, credits the mining tick
/// once a second, and every frame rounds the balance and shows balance, profile, date and counts.
/// </summary>
public partial class Mainscript : Controller
{
    // The fields are bound by name: the layout files (app/layout/*.json) fill them and the scenario
    // scripts read them, so their names and spelling are an interface and stay as they are.
    private float daskm1earn;
    private float daskm2earn;
    private float daskm5earn;
    private float daskm9earn;
    public Label balance1;
    public Label balance2;
    public Label supply;
    public Label fullname1;
    public Label googleid1;
    public Label googleid2;
    public Label googleid3;
    public Label wallet1;
    public Label wallet2;
    public Label daskm1pcs;
    public Label daskm2pcs;
    public Label daskm5pcs;
    public Label daskm9pcs;
    public Label totalpcs1;
    public Label date1;
    private double score;
    public SceneObject daskm1miner;
    public SceneObject daskm2miner;
    public SceneObject daskm5miner;
    public SceneObject daskm9miner;
    private SceneObject?[] card;
    public SceneObject Quit;
    public Label rules;
    public Label privacy;
    public Label terms;
    public Label textItem;
    // The per-frame texts, each made again only when what it shows has changed.
    private readonly FloatText balanceText = new();
    private readonly StringText walletText = new();
    private readonly MinuteText dateText = new();
    private readonly FloatText[] countText = [new(), new(), new(), new()];
    private readonly FloatText totalText = new();

    public Mainscript()
    {
        daskm1earn = Tiers.N1.Rate;
        daskm2earn = Tiers.N2.Rate;
        daskm5earn = Tiers.N5.Rate;
        daskm9earn = Tiers.N9.Rate;
        card = new SceneObject?[RecordKeys.SlotCount];
    }

    protected override void Begin()
    {
        StartRoutine(GetText());
        StartRoutine(GetInfo());
        StartRoutine(Rules());
        StartRoutine(Privacy());
        StartRoutine(Terms());
        LoadGame();
        Repeat(nameof(EverySecond), 0, 1);
    }

    public void LoadGame()
    {
        score = Prefs.GetFloat("balbit");
        score = NumberText.RoundBalance(score);
        balance1.Text = NumberText.Of(score, Culture) + " QMX";
        // On purpose only slot 2's card goes before the cards are made again: a reload through "call"
        // keeps the other slots' earlier cards on the screen beside the new ones, as the app always has.
        Destroy(card[1]);
        var templates = new[] { daskm1miner, daskm2miner, daskm5miner, daskm9miner };
        foreach (var (t, k) in Tiers.OccupiedSlots(Prefs))
            card[k - 1] = Instantiate(templates[t], new Vector3(-999, -999, -999), Quaternion.Identity);
    }

    protected override void EachFrame()
    {
        score = Prefs.GetFloat("balbit");
        score = NumberText.RoundBalance(score);
        Prefs.SetFloat("balbit", (float)score);
        // Each value is read from the record once a frame, and every label that shows it is set from that reading.
        var balance = Prefs.GetFloat("balbit");
        balance1.Text = balanceText.Of(balance, Culture, static (v, c) => NumberText.Of(v, c) + " QMX");
        balance2.Text = balanceText.Of(balance, Culture, static (v, c) => NumberText.Of(v, c) + " QMX");
        fullname1.Text = Prefs.GetString("name");
        var email = Prefs.GetString("email");
        googleid1.Text = email;
        googleid2.Text = email;
        googleid3.Text = email;
        var wallet = Prefs.GetString("wallet");
        wallet1.Text = walletText.Of(wallet, static w => "..." + w);
        wallet2.Text = wallet;
        date1.Text = dateText.Of(LocalNow, Culture, static (t, c) => DateStamp.Of(t, "MMM d, yyyy H:mm", c));
        var (n1, n2, n5, n9) = (Prefs.GetFloat("miner1"), Prefs.GetFloat("miner2"), Prefs.GetFloat("miner5"), Prefs.GetFloat("miner9"));
        daskm1pcs.Text = countText[0].Of(n1, Culture, static (v, c) => "N1 : " + NumberText.Of(v, c) + "x");
        daskm2pcs.Text = countText[1].Of(n2, Culture, static (v, c) => "N2 : " + NumberText.Of(v, c) + "x");
        daskm5pcs.Text = countText[2].Of(n5, Culture, static (v, c) => "N5 : " + NumberText.Of(v, c) + "x");
        daskm9pcs.Text = countText[3].Of(n9, Culture, static (v, c) => "N9 : " + NumberText.Of(v, c) + "x");
        var total = n1 + n2 + n5 + n9;
        totalpcs1.Text = totalText.Of(total, Culture, static (v, c) => NumberText.Of(v, c) + "x");
        for (var k = 1; k <= RecordKeys.SlotCount; k++)
        {
            if (Prefs.GetFloat(RecordKeys.Slots[k - 1]) == 0f)
                Destroy(card[k - 1]);
        }
    }

    private void EverySecond()
    {
        if (Prefs.GetFloat("call") == 1f)
        {
            LoadGame();
            Prefs.SetFloat("call", 0f);
        }
        foreach (var (t, _) in Tiers.OccupiedSlots(Prefs))
            Prefs.SetFloat("balbit", Prefs.GetFloat("balbit") + RateOf(t));
    }

    private float RateOf(int tier) => tier switch
    {
        0 => daskm1earn,
        1 => daskm2earn,
        2 => daskm5earn,
        _ => daskm9earn,
    };
}
