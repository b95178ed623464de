/*
 * Pushes hand-built SDL text events, has the backend poll them into window events, passes those to
 * the router and draws again where pixels matter. The outcome is read from the edits the router
 * returns, the composition held in the UI state and the painted bitmap. Both tests work on a scene
 * with a single input box, which is drawn and clicked first so that it has the focus. The native
 * text behind each pushed event is held in a static list and freed when the test ends.
 */
using System.Runtime.InteropServices;
using System.Text;
using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Sdl;
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;
using SDL;
using static SDL.SDL3;

namespace Quillmoor.Tests.Window;

/// <summary>
/// An input method's events, sent through SDL's own event queue into a real window's backend and on
/// to the window's input and painting: the composition shows at the caret without touching the box's
/// text, and the text it commits goes into the box once.
/// </summary>
[Collection("window")]
public sealed unsafe class InputMethodTests
{
    /// <summary>
    /// The box spans x 10 to 390 and y 50 to 90; the click positions and the pixel rectangles
    /// compared below are picked from these numbers and must move with them.
    /// </summary>
    private static readonly SceneGraph Scene = LayoutLoader.Load([("a.json", """
        { "screen": { "width": 400, "height": 200 }, "objects": [
          { "name": "Box", "kind": "input", "rect": [10, 50, 380, 40], "style": { "fill": "#171E2E", "color": "#E8ECF4", "size": 18, "padding": 8 } }
        ] }
        """)]).Scene;

    private static void Push(SDL_EventType type, string text, int start = 0, int length = 0)
    {
        // SDL hands the text on as it is given: it stays allocated until the event has been read.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        // Native memory, because the event carries a bare pointer: a managed array could be moved
        // or collected between the push and the poll. The text is UTF-8 and ends in the zero byte
        // added above, which is how SDL finds its end.
        var memory = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(memory, bytes.Length));
        kept.Add((nint)memory);
        SDL_Event e = default;
        e.type = (uint)type;
        // The event is a union whose members overlap, so only the member that belongs to the type
        // is filled in. Start and length exist for editing events alone and are ignored for
        // committed text.
        if (type == SDL_EventType.SDL_EVENT_TEXT_EDITING)
        {
            e.edit.text = memory;
            e.edit.start = start;
            e.edit.length = length;
        }
        else e.text.text = memory;
        Assert.True(SDL_PushEvent(&e), "SDL refused the event");
    }

    /// <summary>
    /// Pointers from Push still to be freed. Each test that pushes events must free them and empty
    /// the list in its finally block, after its last poll.
    /// </summary>
    private static readonly List<nint> kept = new();

    /// <summary>A real window's backend, and the window's input and painting over a scene of one box.</summary>
    private sealed class Rig : IDisposable
    {
        private readonly FontSet fonts = FontSet.Find(null);
        private readonly TextShaper text;

        public Rig()
        {
            Backend = SdlBackend.Open("Quillmoor input method", 400, 200, out var problem) ?? throw new InvalidOperationException(problem);
            text = new TextShaper(fonts);
            Renderer = new SceneRenderer(text, Ui);
            Router = new InputRouter(Ui);
        }

        public SdlBackend Backend { get; }
        public UiState Ui { get; } = new();
        public SceneRenderer Renderer { get; }
        public InputRouter Router { get; }

        /// <summary>
        /// Released in the reverse of the order in which they are built: the renderer was given the
        /// shaper, and the shaper the fonts, so each goes before what it was built on.
        /// </summary>
        public void Dispose()
        {
            Renderer.Dispose();
            text.Dispose();
            fonts.Dispose();
            Backend.Dispose();
        }
    }

    [WindowFact]
    public void A_composition_shows_at_the_caret_and_its_text_is_committed_once()
    {
        using var rig = new Rig();
        var (backend, ui, renderer, router) = (rig.Backend, rig.Ui, rig.Renderer, rig.Router);
        var box = Scene.Objects.OfType<InputBox>().Single();
        box.Text = "ab";
        var events = new List<WindowEvent>();
        try
        {
            // Drawn before the click, since the router is handed the renderer to find what lies
            // under the pointer.
            renderer.Draw(Scene, 0x0E1320FF, 400, 200, 1);
            // A click in the box gives it the focus, with the caret after "ab".
            router.Gather(renderer, [new PointerPressed(PointerButton.Left, true, 380, 70, 1), new PointerPressed(PointerButton.Left, false, 380, 70, 1)], 0, _ => false);
            Assert.Same(box, ui.Focused);
            renderer.Draw(Scene, 0x0E1320FF, 400, 200, 1);
            // A copy taken with the focus and caret already showing, so that later differences
            // come from the composition and not from the click.
            var before = Pixels(renderer);
            var caret = renderer.CaretArea;

            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "にほ", 2);
            backend.Poll(events);
            Assert.Contains(events, e => e is TextComposing { Text: "にほ" });
            var input = router.Gather(renderer, events, 0.1, _ => false);
            // Composing must yield no edit: the text is held in the UI state only, and the box
            // still reads "ab".
            Assert.Empty(input.TextEdits);
            Assert.Equal("にほ", ui.Composition);
            renderer.Draw(Scene, 0x0E1320FF, 400, 200, 1);
            var composing = Pixels(renderer);
            // Drawn right of where the caret was, in the box, and nowhere else; the caret stands after it.
            Assert.True(renderer.CaretArea.X > caret.X + 10, "the caret did not move past the composition");
            // The strip stops 2 pixels short of the old caret and the next one starts 3 pixels
            // after it, so the caret's own move counts in neither.
            Assert.True(Differ(before, composing, (int)caret.X - 30, 50, (int)caret.X - 2, 90) == 0, "the text before the caret moved");
            Assert.True(Differ(before, composing, (int)caret.X + 3, 52, 389, 88) > 40, "no composition drawn after the caret");
            Assert.True(Differ(before, composing, 0, 0, 400, 48) == 0, "the composition was drawn outside the box");

            events.Clear();
            // The commit is followed by an empty editing event, which ends the composition. Both
            // are gathered in one pass, and exactly one edit may come out, holding the box's whole
            // text: "ab" plus the two committed characters.
            Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "日本");
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "");
            backend.Poll(events);
            input = router.Gather(renderer, events, 0.2, _ => false);
            var edit = Assert.Single(input.TextEdits);
            Assert.Equal("ab日本", edit.Text);
            Assert.Equal("", ui.Composition);
        }
        finally
        {
            foreach (var m in kept) NativeMemory.Free((void*)m);
            // The list is static and outlives the test; pointers left in it would be freed a
            // second time by the next one.
            kept.Clear();
        }
    }

    [WindowFact]
    public void A_box_for_digits_shows_and_takes_only_digits_from_an_input_method()
    {
        var scene = LayoutLoader.Load([("a.json", """
            { "screen": { "width": 400, "height": 200 }, "objects": [
              { "name": "Amount", "kind": "input", "accepts": "digits", "rect": [10, 50, 380, 40], "style": { "fill": "#171E2E", "color": "#E8ECF4", "size": 18, "padding": 8 } }
            ] }
            """)]).Scene;
        using var rig = new Rig();
        var (backend, ui, renderer, router) = (rig.Backend, rig.Ui, rig.Renderer, rig.Router);
        var events = new List<WindowEvent>();
        try
        {
            renderer.Draw(scene, 0x0E1320FF, 400, 200, 1);
            router.Gather(renderer, [new PointerPressed(PointerButton.Left, true, 200, 70, 1), new PointerPressed(PointerButton.Left, false, 200, 70, 1)], 0, _ => false);
            // Composing letters shows nothing; full-width digits show, and go in, as the digits 0 to 9.
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "にほ", 2);
            backend.Poll(events);
            Assert.Empty(router.Gather(renderer, events, 0.1, _ => false).TextEdits);
            Assert.Equal("", ui.Composition);
            events.Clear();
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "１２", 2);
            backend.Poll(events);
            router.Gather(renderer, events, 0.2, _ => false);
            Assert.Equal("12", ui.Composition);
            events.Clear();
            Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "１２");
            Push(SDL_EventType.SDL_EVENT_TEXT_EDITING, "");
            // Gathered in the same pass as the full-width commit. "5a" is refused as a whole
            // because of its letter: were it filtered, the 5 would go in and the box's text would
            // be "125" rather than "12".
            Push(SDL_EventType.SDL_EVENT_TEXT_INPUT, "5a");
            backend.Poll(events);
            var edit = Assert.Single(router.Gather(renderer, events, 0.3, _ => false).TextEdits);
            Assert.Equal("12", edit.Text);
        }
        finally
        {
            foreach (var m in kept) NativeMemory.Free((void*)m);
            kept.Clear();
        }
    }

    /// <summary>
    /// Copies the bitmap row by row, the pixel at x, y going to y * width + x. A copy is needed
    /// because the picture is compared with one drawn later by the same renderer.
    /// </summary>
    private static uint[] Pixels(SceneRenderer r)
    {
        var b = r.Kept.Bitmap;
        var copy = new uint[b.Width * b.Height];
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
                copy[y * b.Width + x] = (uint)b.GetPixel(x, y);
        return copy;
    }

    /// <summary>
    /// Counts the pixels that differ in a rectangle whose right and bottom edges are left out,
    /// clipped to the picture. Both arrays must come from a drawing of 400 by 200, since the row
    /// length is fixed here. For example, 0, 0, 400, 48 covers rows 0 to 47, just above the box.
    /// </summary>
    private static int Differ(uint[] a, uint[] b, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(200, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(400, x1); x++)
                if (a[y * 400 + x] != b[y * 400 + x]) n++;
        return n;
    }
}
