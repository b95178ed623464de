/*
 * Builds a temporary folder tree for a service under test and gives out its paths. The constructor
 * writes only the content side, the served texts and two decoys, through WriteContent; the data
 * and outbox paths are just named here. Disposing deletes the root, so the service using it has to
 * be stopped first.
 */
using System.Text;
using Quillmoor.Testing;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>Content, data and outbox folders of one test's service, kept across restarts of that service.</summary>
public sealed class OperatorFolders : IDisposable
{
    /// <summary>What the test content folder serves, by URL path.</summary>
    public static readonly IReadOnlyDictionary<string, string> Texts = new Dictionary<string, string>
    {
        [AppTexts.Supply] = "Supply: 1,000 QMX",
        [AppTexts.Info] = "Добыча идёт · 採掘中 · التعدين جارٍ · Ωρα εξόρυξης",
        [AppTexts.Rules] = "Rule one.\n\nRule two,\nsecond line.\n",
        [AppTexts.Privacy] = "Privacy: nothing leaves the device but the withdrawal form.",
        [AppTexts.Terms] = "Terms: the coins are virtual.",
    };

    private readonly TempFolder root = new("quillmoor-operator-tests-");

    public OperatorFolders()
    {
        foreach (var (urlPath, text) in Texts)
        {
            WriteContent(urlPath, text);
        }

        // Files beside the five texts that must never be served.
        WriteContent("/quillmoor/secret.txt", "not a served text");
        // This lies in the parent of the content folder, where a request path that climbs out with
        // ".." would find it.
        File.WriteAllText(Path.Combine(root.Path, "appsettings.json"), "{ \"secret\": \"outside the content folder\" }");
    }

    public string Root => root.Path;
    public string Content => root.Combine("content");
    public string Data => root.Combine("data");
    public string Outbox => root.Combine("outbox");
    public string Database => Path.Combine(Data, "operator.db");

    public void WriteContent(string urlPath, string text)
    {
        // "/quillmoor/secret.txt" becomes content/quillmoor/secret.txt, with the platform's own
        // separators.
        var file = Path.Combine([Content, .. urlPath.Trim('/').Split('/')]);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // No byte order mark, so the file holds exactly the UTF-8 bytes of the text.
        File.WriteAllText(file, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    public void Dispose() => root.Dispose();
}
