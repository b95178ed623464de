using System.Globalization;
using Quillmoor.Tests.Window.Text;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Names in the world's scripts typed into the profile through the real window's keyboard path: the
/// text arrives whole and in order, and Backspace takes off the last character as the reader sees it
/// (an emoji with its skin tone, a family, a flag, a letter with its accent, a syllable), not a piece of it.
/// </summary>
[Collection("window")]
public class WorldTextTests
{
    [WindowTheory("input:Buttonscript.fullnameid", "button:Buttonscript.ProfileButtonOK")]
    [MemberData(nameof(TextSamples.Scripts), MemberType = typeof(TextSamples))]
    public void A_name_typed_in_any_script_is_saved_as_typed(string script, string name)
    {
        // A letter typed after the name and taken off again: what stays is the name as typed.
        var saved = TypeAndSave(name + "x", backspaces: 1);
        Assert.True(name == saved, $"{script}: saved {CodePoints(saved)}, typed {CodePoints(name)}");
    }

    [WindowTheory("input:Buttonscript.fullnameid", "button:Buttonscript.ProfileButtonOK")]
    [InlineData("Ada 👍🏽")]
    [InlineData("Kin 👨‍👩‍👧‍👦")]
    [InlineData("Aiko 🇯🇵")]
    [InlineData("Rene\u0301")]
    [InlineData("हिन्दी")]
    [InlineData("สวัสดี")]
    [InlineData("مريم")]
    [InlineData("דוד 123")]
    public void Backspace_takes_the_last_grapheme_whole(string name)
    {
        var elements = StringInfo.GetTextElementEnumerator(name);
        var last = 0;
        while (elements.MoveNext()) last = elements.ElementIndex;
        Assert.Equal(name[..last], TypeAndSave(name, backspaces: 1));
    }

    private static string CodePoints(string text) =>
        string.Join(" ", text.EnumerateRunes().Select(r => $"U+{r.Value:X4}"));

    private static string TypeAndSave(string typed, int backspaces)
    {
        using var s = new WindowSession();
        s.Record(("IsThird", 0));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        s.WaitForButton("Buttonscript.ProfileButtonOK");
        s.TabTo(sp => sp.Name == "FullNameBox", "the name box");
        s.Type(typed);
        for (var i = 0; i < backspaces; i++) s.Keys("BackSpace");
        s.Keys("Return");
        Assert.Equal(1, s.WaitForSaved("IsThird").Int);
        var saved = s.Saved()["name"].Text ?? "";
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        return saved;
    }
}
