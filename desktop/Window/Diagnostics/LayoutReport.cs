using System.Numerics;
using System.Text.Json;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Where the pointer can act on the screen as last drawn, written to a file for tools that drive
/// the window from outside: each shown button, input box and scrolling text with its name, what a
/// button calls, its rectangle in window coordinates, and whether a click at its centre reaches it
/// (nothing lies over it there), which one holds the keyboard focus, and how far each scrolling
/// text is scrolled. The file is written again, whole and atomically, whenever this changes.
/// </summary>
public sealed class LayoutReport
{
    private readonly string path;
    private readonly List<Hit> last = new();
    private readonly List<float> lastScrolled = new();
    private readonly List<float> scrolled = new();
    private SceneObject? lastFocus;

    public LayoutReport(string path) => this.path = Path.GetFullPath(path);

    /// <summary>Writes the report when the regions differ from those last written.</summary>
    public void Update(List<Hit> hits, SceneObject? focused = null, IReadOnlyDictionary<SceneObject, float>? scroll = null)
    {
        scrolled.Clear();
        foreach (var h in hits)
            if (h.Kind == HitKind.Scroll) scrolled.Add(scroll != null && scroll.TryGetValue(h.Obj, out var v) ? v : 0);
        if (Same(hits) && ReferenceEquals(focused, lastFocus) && SameScrolled()) return;
        lastFocus = focused;
        last.Clear();
        last.AddRange(hits);
        lastScrolled.Clear();
        lastScrolled.AddRange(scrolled);
        var nextScrolled = 0;
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = path + ".tmp";
        using (var stream = File.Create(temp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            foreach (var h in hits)
            {
                if (h.Kind == HitKind.Block) continue;
                json.WriteStartObject();
                json.WriteString("name", h.Obj.Name);
                json.WriteString("kind", h.Kind switch { HitKind.Button => "button", HitKind.Input => "input", _ => "scroll" });
                if (h.Obj is Button b) json.WriteString("calls", b.Calls);
                json.WriteNumber("x", h.Rect.X);
                json.WriteNumber("y", h.Rect.Y);
                json.WriteNumber("width", h.Rect.Width);
                json.WriteNumber("height", h.Rect.Height);
                var centre = new Vector2(h.Rect.X + h.Rect.Width / 2, h.Rect.Y + h.Rect.Height / 2);
                var top = InputRouter.Top(hits, centre, x => x.Kind == h.Kind);
                json.WriteBoolean("reachable", top is { } t && ReferenceEquals(t.Obj, h.Obj));
                json.WriteBoolean("focused", focused != null && ReferenceEquals(focused, h.Obj));
                if (h.Kind == HitKind.Scroll) json.WriteNumber("scrolled", scrolled[nextScrolled++]);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        File.Move(temp, path, overwrite: true);
    }

    private bool SameScrolled()
    {
        if (scrolled.Count != lastScrolled.Count) return false;
        for (var i = 0; i < scrolled.Count; i++)
            if (scrolled[i] != lastScrolled[i]) return false;
        return true;
    }

    private bool Same(List<Hit> hits)
    {
        if (hits.Count != last.Count) return false;
        for (var i = 0; i < hits.Count; i++)
        {
            var (a, b) = (hits[i], last[i]);
            if (!ReferenceEquals(a.Obj, b.Obj) || a.Kind != b.Kind || !Rects.Same(a.Rect, b.Rect)) return false;
        }
        return true;
    }
}
