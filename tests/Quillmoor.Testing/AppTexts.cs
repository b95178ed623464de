namespace Quillmoor.Testing;

/// <summary>The five texts the app fetches from the text host at every start, and the label each is shown in.</summary>
public static class AppTexts
{
    public const string Supply = "/quillmoor/supply.txt";
    public const string Info = "/quillmoor/info.txt";
    public const string Rules = "/quillmoor/rules.txt";
    public const string Privacy = "/quillmoor/privacy/privacy.txt";
    public const string Terms = "/quillmoor/terms/terms.txt";

    /// <summary>Each text's path on the host and the bound field of the label that shows it.</summary>
    public static readonly IReadOnlyList<(string Path, string Label)> Shown =
    [
        (Supply, "Mainscript.supply"),
        (Info, "Mainscript.textItem"),
        (Rules, "Mainscript.rules"),
        (Privacy, "Mainscript.privacy"),
        (Terms, "Mainscript.terms"),
    ];

    public static readonly IReadOnlyList<string> Paths = [Supply, Info, Rules, Privacy, Terms];
}
