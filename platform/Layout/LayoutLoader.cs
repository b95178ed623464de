/*
 * Turns the JSON layout files into one BuiltLayout. Load feeds the documents in order to a single
 * Builder, so the palette, styles, object names and screen size gathered from one file are there
 * for the next. Within a document, AddDocument takes the palette, screen and styles before the
 * objects that use them, and Node then builds each object and its children depth first. Bindings
 * that name an object are only collected on the way. Finish looks those names up once all
 * documents are in, so they may point at objects of a later file.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Layout;

/// <summary>
/// Builds a scene from the layout folder: every *.json file, in ordinal order of file name,
/// adds objects, named styles, colours and bindings. Later objects draw over earlier ones.
/// A top-level object may name a "parent" declared in an earlier file to be placed inside it.
/// </summary>
public static class LayoutLoader
{
    public static BuiltLayout LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
            throw new LayoutException($"The screen layout folder {folder} does not exist.");
        // GetFiles promises no order, so the names are sorted here. Ordinal order compares
        // characters, not numbers: "10.json" comes before "2.json".
        var files = Directory.GetFiles(folder, "*.json").OrderBy(Path.GetFileName, StringComparer.Ordinal).ToList();
        if (files.Count == 0) throw new LayoutException($"The screen layout folder {folder} holds no .json file.");
        // The Select is lazy: each file is read only when the loop in Load reaches it, after the
        // files before it have been built.
        return Load(files.Select(f => (Path.GetFileName(f), File.ReadAllText(f))));
    }

    public static BuiltLayout Load(IEnumerable<(string Name, string Json)> documents)
    {
        // One builder serves the whole load, since later documents rely on what earlier ones left
        // in it.
        var builder = new Builder();
        foreach (var (name, json) in documents)
        {
            try
            {
                using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                builder.AddDocument(name, doc.RootElement);
            }
            catch (JsonException e)
            {
                // A LayoutException from the builder passes through unchanged; only JSON syntax
                // errors are turned into one here, so that they too name their file.
                throw new LayoutException($"Layout file {name}: {e.Message}");
            }
        }
        return builder.Finish();
    }

    private sealed class Builder
    {
        private readonly Dictionary<string, uint> palette = new(StringComparer.Ordinal);
        /// <summary>
        /// Holds styles as unresolved JSON. StyleOf reads them anew at each use, so an object gets
        /// the palette and base styles known when it is built; a later file that redefines a colour
        /// leaves earlier objects as they are.
        /// </summary>
        private readonly Dictionary<string, JsonElement> styles = new(StringComparer.Ordinal);
        /// <summary>
        /// Lists every object under its name. Duplicates are allowed until something refers to the
        /// name, and then Unique rejects them.
        /// </summary>
        private readonly Dictionary<string, List<SceneObject>> byName = new(StringComparer.Ordinal);
        /// <summary>
        /// Absolute rectangles with y running down from the top of the screen. A child's rect is
        /// relative to its parent's, and the parent's Position is already flipped and centred, so
        /// the rectangle is kept here.
        /// </summary>
        private readonly Dictionary<SceneObject, ScreenRect> rects = new();
        private readonly List<BindingSpec> bindings = new();
        private readonly List<Placement> placements = new();
        /// <summary>
        /// Holds on to the copies whose elements sit in the styles field; disposing one would make
        /// those elements unreadable.
        /// </summary>
        private readonly List<JsonDocument> kept = new();
        private SceneGraph? scene;
        /// <summary>
        /// Colours are packed as RRGGBBAA, so the default is opaque black.
        /// </summary>
        private uint background = 0x000000FF;
        /// <summary>
        /// The file that Error names in its message. It has to be set before any step that may fail
        /// on behalf of another file.
        /// </summary>
        private string file = "";

        public void AddDocument(string name, JsonElement root)
        {
            file = name;
            // Styles refer to the document's elements after parsing, so keep a copy that outlives it.
            var copy = JsonDocument.Parse(root.GetRawText());
            kept.Add(copy);
            root = copy.RootElement;
            // Entries are added one by one through Colour, so a palette entry may name one defined
            // before it. A repeated name replaces the earlier value.
            if (root.TryGetProperty("palette", out var pal))
                foreach (var p in pal.EnumerateObject()) palette[p.Name] = Colour(p.Value.GetString());
            if (root.TryGetProperty("screen", out var screenEl))
            {
                // Unlike palette entries and styles, which a later file may replace, the size is
                // fixed once: objects already placed were computed from it.
                if (scene != null) throw Error("the screen size is given twice");
                scene = new SceneGraph(Number(screenEl, "width"), Number(screenEl, "height"));
                if (screenEl.TryGetProperty("background", out var bg)) background = Colour(bg.GetString());
            }
            if (root.TryGetProperty("styles", out var st))
                foreach (var p in st.EnumerateObject()) styles[p.Name] = p.Value;
            if (root.TryGetProperty("objects", out var objects))
            {
                if (scene == null) throw Error("objects come before the screen size is given");
                foreach (var o in objects.EnumerateArray())
                {
                    SceneObject? parent = null;
                    // Only entries of the top-level array are asked for a parent; nested objects
                    // get theirs from the recursion in Node. The parent must already be built and
                    // its name must be unique.
                    if (o.TryGetProperty("parent", out var parentName))
                        parent = Unique(parentName.GetString() ?? "", "parent");
                    Node(o, parent);
                }
            }
            if (root.TryGetProperty("bind", out var bind))
                foreach (var b in bind.EnumerateObject())
                {
                    // A string is read as an object's name, never as plain text. Any other JSON
                    // value is bound as it is.
                    if (b.Value.ValueKind == JsonValueKind.String)
                        bindings.Add(new BindingSpec(b.Name, b.Value.GetString(), null, file));
                    else
                        bindings.Add(new BindingSpec(b.Name, null, b.Value.Clone(), file));
                }
        }

        public BuiltLayout Finish()
        {
            if (scene == null) throw new LayoutException("No layout file gives the screen size.");
            var resolved = new List<ResolvedBinding>();
            foreach (var b in bindings)
            {
                if (b.Direct != null)
                    resolved.Add(new ResolvedBinding(b.Target, b.Direct, null, b.File));
                else if (b.ObjectName != null)
                {
                    // By now the field holds the last file loaded; it is set back so that an error
                    // from Unique names the file that declared the binding.
                    file = b.File;
                    resolved.Add(new ResolvedBinding(b.Target, Unique(b.ObjectName, $"binding {b.Target}"), null, b.File));
                }
                else resolved.Add(new ResolvedBinding(b.Target, null, b.Value, b.File));
            }
            return new BuiltLayout(scene, background, resolved, placements);
        }

        /// <summary>
        /// Creates one object, registers it and fills it in, then does the same for its children.
        /// The rectangle must be stored before the recursion, because the children are placed
        /// against it.
        /// </summary>
        private SceneObject Node(JsonElement e, SceneObject? parent)
        {
            var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
            if (name.Length == 0) throw Error("an object has no name");
            var kindName = e.TryGetProperty("kind", out var k) ? k.GetString() ?? "group" : "group";
            // Cards are made from templates; a layout file cannot name one.
            var kind = SceneObjectKinds.Parse(kindName) is { } parsed and not SceneObjectKind.Card
                ? parsed
                : throw Error($"object {name} has an unknown kind {kindName}");
            var s = scene!;
            // A template is created without a parent even when nested in another object, whereas a
            // layer inside a parent is an error.
            SceneObject obj = kind switch
            {
                SceneObjectKind.Layer => parent == null ? s.CreateLayer(name) : throw Error($"layer {name} must be at the top"),
                SceneObjectKind.Panel or SceneObjectKind.Group => s.CreateObject(name, parent),
                SceneObjectKind.Label => s.CreateLabel(name, parent),
                SceneObjectKind.Input => s.CreateInput(name, parent),
                SceneObjectKind.Button => s.CreateButton(name, parent),
                SceneObjectKind.Rack => s.CreateRack(name, parent),
                SceneObjectKind.Template => s.CreateObject(name, null),
                _ => throw new InvalidOperationException($"no object is made for kind {kindName}"),
            };
            // Panels and groups come from the same call, so the kind set here is what tells them
            // apart.
            obj.Kind = kind;
            if (kind == SceneObjectKind.Template) obj.IsTemplate = true;
            if (!byName.TryGetValue(name, out var list)) byName[name] = list = new();
            list.Add(obj);

            var parentRect = parent != null && rects.TryGetValue(parent, out var pr) ? pr : new ScreenRect(0, 0, s.Width, s.Height);
            // Without a "rect" an object covers its parent, or the whole screen at the top level.
            var rect = parentRect;
            if (e.TryGetProperty("rect", out var r))
            {
                var v = r.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                if (v.Length != 4) throw Error($"object {name}: rect needs x, y, width and height");
                // A template's rect is taken as given, with no parent offset; its children are
                // then placed relative to it.
                rect = kind == SceneObjectKind.Template ? new ScreenRect(v[0], v[1], v[2], v[3]) : new ScreenRect(parentRect.X + v[0], parentRect.Y + v[1], v[2], v[3]);
            }
            rects[obj] = rect;
            obj.Size = new Vector2(rect.Width, rect.Height);
            // The scene wants the centre, with y running up. On a screen 800 high, a parent at
            // (100, 50) and a rect of [10, 20, 200, 100] give the corner (110, 70), so the
            // position is (210, 800 - 120) = (210, 680).
            obj.Position = new Vector3(rect.X + rect.Width / 2, s.Height - (rect.Y + rect.Height / 2), 0);
            if (e.TryGetProperty("shown", out var shown)) obj.Shown = shown.GetBoolean();
            if (e.TryGetProperty("style", out var style)) obj.Style = StyleOf(style, name);
            if (obj is Label label && e.TryGetProperty("text", out var text)) label.Text = text.GetString() ?? "";
            if (obj is InputBox input && e.TryGetProperty("maxLength", out var max)) input.MaxLength = max.GetInt32();
            if (obj is InputBox box && e.TryGetProperty("accepts", out var accepts))
                box.Accepts = accepts.GetString() switch
                {
                    "any" => InputAccepts.Any,
                    "digits" => InputAccepts.Digits,
                    var other => throw Error($"input {name} accepts \"{other}\": the choices are \"any\" and \"digits\""),
                };
            if (obj is Button button)
            {
                if (!e.TryGetProperty("calls", out var calls)) throw Error($"button {name} calls no operation");
                button.Calls = calls.GetString() ?? "";
            }
            if (obj is CardRack rack)
            {
                // Zero or a negative count becomes one column.
                if (e.TryGetProperty("columns", out var cols)) rack.Columns = Math.Max(1, cols.GetInt32());
                if (e.TryGetProperty("gap", out var gap)) rack.Gap = gap.GetSingle();
                if (e.TryGetProperty("templates", out var ts))
                    foreach (var t in ts.EnumerateArray()) rack.Templates.Add(t.GetString() ?? "");
            }
            // These bindings carry the object itself, so they work even when its name occurs more
            // than once.
            if (e.TryGetProperty("bind", out var binds))
                foreach (var b in binds.EnumerateArray())
                    bindings.Add(new BindingSpec(b.GetString() ?? "", null, null, file) { Direct = obj });
            if (e.TryGetProperty("controllers", out var ctrls))
                foreach (var c in ctrls.EnumerateArray())
                    placements.Add(new Placement(c.GetString() ?? "", obj, file));
            if (e.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray())
                    Node(c, obj);
            return obj;
        }

        /// <summary>
        /// Starts from the base style, or the default, and lays the element's own properties over
        /// it. With a base of size 20 and bold, {"base": ..., "size": 14} gives size 14, still
        /// bold. A plain string stands for the named style as a whole.
        /// </summary>
        private Style StyleOf(JsonElement e, string owner)
        {
            if (e.ValueKind == JsonValueKind.String) return StyleOf(NamedStyle(e.GetString()!, owner), owner);
            var st = e.TryGetProperty("base", out var b) ? StyleOf(NamedStyle(b.GetString()!, owner), owner) : Style.Default;
            foreach (var p in e.EnumerateObject())
            {
                // The base was applied before the loop, so its arm changes nothing; it only keeps
                // "base" from being refused as unknown.
                st = p.Name switch
                {
                    "base" => st,
                    "fill" => st with { Fill = Colour(p.Value.GetString()) },
                    "border" => st with { Border = Colour(p.Value.GetString()) },
                    "color" => st with { TextColor = Colour(p.Value.GetString()) },
                    "hover" => st with { HoverFill = Colour(p.Value.GetString()) },
                    "pressed" => st with { PressedFill = Colour(p.Value.GetString()) },
                    "size" => st with { FontSize = p.Value.GetSingle() },
                    "align" => st with { Align = Enum.Parse<TextAlign>(p.Value.GetString()!, ignoreCase: true) },
                    "valign" => st with { VAlign = Enum.Parse<VerticalAlign>(p.Value.GetString()!, ignoreCase: true) },
                    "wrap" => st with { Wrap = p.Value.GetBoolean() },
                    "bold" => st with { Bold = p.Value.GetBoolean() },
                    "radius" => st with { Radius = p.Value.GetSingle() },
                    "padding" => st with { Padding = p.Value.GetSingle() },
                    "placeholder" => st with { Placeholder = p.Value.GetString() ?? "" },
                    "ellipsis" => st with { EllipsisMiddle = p.Value.GetString() switch { "middle" => true, "end" => false, var v => throw Error($"object {owner}: ellipsis is \"middle\" or \"end\", not {v}") } },
                    _ => throw Error($"object {owner}: unknown style property {p.Name}"),
                };
            }
            return st;
        }

        private JsonElement NamedStyle(string name, string owner) =>
            styles.TryGetValue(name, out var st) ? st : throw Error($"object {owner} uses the unknown style {name}");

        /// <summary>
        /// Missing or empty text gives 0, which is fully transparent. Palette names are tried
        /// before hex notation. Six digits get full alpha: "#FF8000" becomes 0xFF8000FF, while
        /// "#FF800080" is kept as 0xFF800080.
        /// </summary>
        private uint Colour(string? text)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            if (palette.TryGetValue(text, out var c)) return c;
            if (text[0] == '#' && (text.Length == 7 || text.Length == 9)
                && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return text.Length == 7 ? v << 8 | 0xFF : v;
            throw Error($"{text} is neither a colour of the palette nor #RRGGBB[AA]");
        }

        /// <summary>
        /// Gives the one object of that name among those built so far, and fails when there is none
        /// or more than one, since a reference must not depend on which came first.
        /// </summary>
        private SceneObject Unique(string name, string usedBy)
        {
            if (!byName.TryGetValue(name, out var list) || list.Count == 0) throw Error($"{usedBy} names the object {name}, which the layout does not have");
            if (list.Count > 1) throw Error($"{usedBy} names the object {name}, which the layout has {list.Count} times");
            return list[0];
        }

        private static float Number(JsonElement e, string prop) =>
            e.TryGetProperty(prop, out var v) ? v.GetSingle() : throw new LayoutException($"screen: {prop} is missing");

        private LayoutException Error(string message) => new($"Layout file {file}: {message}.");
    }
}

/// <summary>
/// A binding as read, before names are looked up. One of Direct, ObjectName and Value is set, and
/// Finish tests them in that order.
/// </summary>
internal sealed record BindingSpec(string Target, string? ObjectName, JsonElement? Value, string File)
{
    public SceneObject? Direct { get; init; }
}
