/*
 * Holds the window look, read from the layout folder, against the objects of the loaded screen's
 * scene. Each name goes through one lookup that also tests the object's kind, and misses gather in
 * a list, so one failing run can report several bad names together.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>The window's part of the screen layout names objects that the layout has, of the right kind.</summary>
public class WindowLookTests
{
    [Fact]
    public void Every_object_the_window_section_names_is_in_the_layout()
    {
        var look = WindowLook.FromFolder(app.QuillmoorApp.LayoutFolder);
        var scene = WindowEnvironment.Screen.Scene;
        // Templates are skipped, so a name that only a template bears counts as missing. Where
        // names repeat, the first object in scene order decides the kind.
        SceneObject? Find(string name) => scene.Objects.FirstOrDefault(o => o.Name == name && !o.IsTemplate);
        var missing = new List<string>();
        void Need<T>(string? name, string role) where T : SceneObject
        {
            // A null name passes, as nothing was named. An absent object fails the type test just
            // as a wrong kind does; with SceneObject as T, only presence is checked.
            if (name != null && Find(name) is not T) missing.Add($"{role} {name}");
        }

        foreach (var m in look.Messages)
        {
            Need<Label>(m.Label, "message");
            Need<InputBox>(m.Box, "message box");
            Need<SceneObject>(m.Panel, "message panel");
            Need<Button>(m.ClearedBy, "message button");
        }
        foreach (var rule in look.Selection.SelectMany(g => g))
        {
            Need<Button>(rule.Button, "selectable");
            Need<SceneObject>(rule.When, "selected when");
        }
        foreach (var main in look.Main) Need<Button>(main, "main button");
        Assert.NotNull(look.Rack);
        Need<CardRack>(look.Rack!.Name, "rack");
        foreach (var b in look.Rack.Buttons) Need<Button>(b, "rent button");
        foreach (var name in look.OnlyWhen.Keys) Need<SceneObject>(name, "shown only in a state");
        Assert.NotNull(look.Countdown);
        Need<Label>(look.Countdown!.Label, "countdown");
        Need<SceneObject>(look.Countdown.Panel, "countdown panel");
        Need<SceneObject>(look.EscapeHintUnless, "escape hint panel");
        foreach (var rule in look.Close)
        {
            Need<SceneObject>(rule.Panel, "closed by Escape");
            foreach (var b in rule.Buttons) Need<Button>(b, "close button");
        }
        foreach (var b in look.Left) Need<Button>(b, "Left arrow button");
        Assert.Empty(missing);
        // Empty lists would pass the loops above unnoticed, so these two must hold something.
        Assert.NotEmpty(look.Notices);
        Assert.NotEmpty(look.Close);
    }
}
