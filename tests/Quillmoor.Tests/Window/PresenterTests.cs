/*
 * Feeds frame descriptions to a Presenter and compares the rectangle that Plan returns for the
 * last of them with the expected one. Each case is a short sequence of frames, written as Quiet
 * with only the fields that matter changed. The sequence must be played in order on one Presenter,
 * because its answer also depends on the frames it saw before.
 */
using Quillmoor.Desktop.Window;
using Part = Quillmoor.Desktop.Window.PixelRect;

namespace Quillmoor.Tests.Window;

/// <summary>What the window shows of a frame: the painted part, where what lies over the screen came or went, and the whole when the window system lost it.</summary>
public class PresenterTests
{
    private const int W = 900, H = 1600;
    private static readonly Part All = new(0, 0, W, H);
    private static readonly Part Strip = new(0, 700, W, 40);
    private static readonly Part Notice = new(30, 10, 840, 90);
    /// <summary>
    /// The default rectangle has zero width and height: as Painted or Overlays it means nothing
    /// there, as an expected result that nothing is presented.
    /// </summary>
    private static Part None => default;

    private static PresentFrame Quiet => new(W, H, Visible: true, Resized: false, Exposed: false, Painted: None, Overlays: None, OverlaysChanged: false, Whole: false);

    /// <summary>
    /// Where a notice goes, the last frame no longer carries its rectangle, so the expected Notice
    /// can only come from the frame before. In the edge case, a 50 by 50 part starting at (890,
    /// 1590) keeps 900 - 890 = 10 by 1600 - 1590 = 10 pixels.
    /// </summary>
    public static TheoryData<string, PresentFrame[], Part> Cases => new()
    {
        { "nothing changed", [Quiet], None },
        { "the ticker's strip", [Quiet with { Painted = Strip }], Strip },
        { "a notice comes", [Quiet with { Overlays = Notice, OverlaysChanged = true }], Notice },
        { "a notice stays over a strip", [Quiet with { Overlays = Notice, OverlaysChanged = true }, Quiet with { Painted = Strip, Overlays = Notice }], Strip },
        { "a notice goes", [Quiet with { Overlays = Notice, OverlaysChanged = true }, Quiet with { OverlaysChanged = true }], Notice },
        { "the log opens over all", [Quiet with { Overlays = All, OverlaysChanged = true }], All },
        { "the log closes", [Quiet with { Overlays = All, OverlaysChanged = true }, Quiet with { OverlaysChanged = true }], All },
        { "resized", [Quiet with { Resized = true, Painted = All }], All },
        { "density changed (a resize of the kept screen)", [Quiet with { Resized = true, Painted = All, Width = W, Height = H }], All },
        { "exposed with nothing painted", [Quiet with { Exposed = true }], All },
        { "hidden: nothing is shown", [Quiet with { Visible = false, Painted = Strip }], None },
        { "shown again after hiding: all of it", [Quiet with { Visible = false }, Quiet], All },
        { "a last frame while hidden (a screenshot)", [Quiet with { Visible = false, Whole = true }], All },
        { "a part past the edge is cut to the window", [Quiet with { Painted = new Part(W - 10, H - 10, 50, 50) }], new Part(W - 10, H - 10, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_last_frame_presents_what_changed(string name, PresentFrame[] frames, Part expected)
    {
        var presenter = new Presenter();
        // The first frame shows the whole window: it was never shown before.
        Assert.Equal(All, presenter.Plan(Quiet));
        var last = None;
        // Only the last answer is kept; those for earlier frames of a case go unchecked.
        foreach (var f in frames) last = presenter.Plan(f);
        Assert.True(expected == last, $"{name}: expected {expected}, presented {last}");
    }
}
