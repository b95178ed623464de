namespace app;

/// <summary>One miner tier: its slot code, record keys, card template and rate.</summary>
public sealed record Tier(string Name, float SlotCode, string CountKey, string FlagKey, string TemplateName, float Rate)
{
    public string CardName => TemplateName + "(Clone)";
}
