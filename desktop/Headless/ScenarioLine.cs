namespace Quillmoor.Desktop.Headless;

/// <summary>One line of a scenario split into words, with its line number and its trimmed text.</summary>
public sealed record ScenarioLine(int Number, string Source, IReadOnlyList<Token> Tokens)
{
    public string Command => Tokens[0].Value;
    public int Count => Tokens.Count;
    public Token this[int i] => Tokens[i];
}
