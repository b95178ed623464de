using Quillmoor.Platform.Scene;

namespace app;

/// <summary>The five texts fetched from the text host at every start, each into its label.</summary>
public partial class Mainscript
{
    /// <summary>A text larger than this is refused, so that a misbehaving host cannot freeze the screen.</summary>
    private const long LongestText = 1024 * 1024;

    private IEnumerator<object?> GetText() => LoadText("/quillmoor/supply.txt", supply);
    private IEnumerator<object?> GetInfo() => LoadText("/quillmoor/info.txt", textItem);
    private IEnumerator<object?> Rules() => LoadText("/quillmoor/rules.txt", rules);
    private IEnumerator<object?> Privacy() => LoadText("/quillmoor/privacy/privacy.txt", privacy);
    private IEnumerator<object?> Terms() => LoadText("/quillmoor/terms/terms.txt", terms);

    /// <summary>Fetches one text: on success the body goes into the label and the log; on failure only the error is logged.</summary>
    private IEnumerator<object?> LoadText(string path, Label label)
    {
        var request = Web.Get(TextHost.With(path), LongestText);
        yield return request;
        if (request.Succeeded)
        {
            label.Text = request.Body;
            Log(request.Body);
        }
        else Log(request.Error);
    }
}
