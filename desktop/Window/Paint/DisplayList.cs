using System.Numerics;
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>What a painting step does.</summary>
public enum PaintKind : byte { Clip, FillRect, FillRound, StrokeRound, FillCircle, Text }

/// <summary>One step of painting the screen, in window units: a clip that replaces the one before, a shape, or a laid-out text in its box.</summary>
public readonly record struct PaintOp(PaintKind Kind, Rect Rect, float Radius, float Thick, uint Colour, TextBlock? Block, TextPlacement Placement);

/// <summary>
/// The screen as a list of painting steps in drawing order, made by the layout pass and painted by
/// the renderer, all of it or only the steps that reach into a changed part. Kept from frame to
/// frame, so that making it again allocates nothing.
/// </summary>
public sealed class DisplayList
{
    /// <summary>How far past its box a step may paint (anti-aliased edges, outlines).</summary>
    private const float Slack = 2;
    private PaintOp[] ops = new PaintOp[256];
    private int count;
    // While a pass makes the list again: the steps the last pass left, which stand at and past
    // Count until they are written over.
    private int kept;

    public int Count => count;
    public PaintOp this[int i] => (uint)i < (uint)count ? ops[i] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Starts making the list again, with the last one's steps left in place for <see cref="KeepInPlace"/>.</summary>
    internal void Rewind() => (kept, count) = (count, 0);

    /// <summary>
    /// Takes again, without copying them, the <paramref name="n"/> steps that the last list held from
    /// <paramref name="at"/> on; only where the list has come to just that place, so that nothing
    /// written in this pass lies there yet. False, taking nothing, where it has not.
    /// </summary>
    internal bool KeepInPlace(int at, int n)
    {
        if (at != count || at + n > kept) return false;
        count += n;
        return true;
    }

    /// <summary>Ends making the list: lets go of what the last list held past this one's end.</summary>
    internal void Finish()
    {
        if (kept > count) Array.Clear(ops, count, kept - count);
        kept = 0;
    }

    /// <summary>The steps from <paramref name="start"/> on, as they stand now.</summary>
    internal ReadOnlySpan<PaintOp> From(int start) => ops.AsSpan(start, count - start);

    /// <summary>Adds steps kept from an earlier pass.</summary>
    internal void Append(List<PaintOp> from)
    {
        var steps = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(from);
        Room(steps.Length);
        steps.CopyTo(ops.AsSpan(count));
        count += steps.Length;
    }

    private void Add(in PaintOp op)
    {
        Room(1);
        ops[count++] = op;
    }

    private void Room(int more)
    {
        if (count + more > ops.Length) Array.Resize(ref ops, Math.Max(ops.Length * 2, count + more));
    }

    public void Clip(Rect r) => Add(new PaintOp(PaintKind.Clip, r, 0, 0, 0, null, default));

    public void FillRect(Rect r, uint rgba)
    {
        if (!r.IsEmpty && (rgba & 0xFF) != 0) Add(new PaintOp(PaintKind.FillRect, r, 0, 0, rgba, null, default));
    }

    public void FillRound(Rect r, float radius, uint rgba)
    {
        if (!r.IsEmpty && (rgba & 0xFF) != 0) Add(new PaintOp(PaintKind.FillRound, r, radius, 0, rgba, null, default));
    }

    /// <summary>An outline <paramref name="thick"/> wide inside <paramref name="r"/>.</summary>
    public void StrokeRound(Rect r, float radius, float thick, uint rgba)
    {
        if (!r.IsEmpty && (rgba & 0xFF) != 0 && thick > 0) Add(new PaintOp(PaintKind.StrokeRound, r, radius, thick, rgba, null, default));
    }

    public void FillCircle(Vector2 centre, float radius, uint rgba)
    {
        if (radius > 0 && (rgba & 0xFF) != 0)
            Add(new PaintOp(PaintKind.FillCircle, new Rect(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius), radius, 0, rgba, null, default));
    }

    /// <summary>A laid-out text inside a box in window units.</summary>
    public void Text(TextBlock block, Rect box, TextPlacement placement, uint rgba) =>
        Add(new PaintOp(PaintKind.Text, box, 0, 0, rgba, block, placement));

    /// <summary>
    /// Paints the steps that reach into <paramref name="region"/> (window units), clipped to it, over
    /// <paramref name="background"/>. What an opaque rectangle fills all over the region (a strip's
    /// own fill) hides every step before it, and the background: painting starts with it.
    /// </summary>
    public void Paint(Painter paint, TextShaper text, Rect region, uint background)
    {
        var dpi = paint.Dpi;
        var (start, clip) = Covering(region);
        paint.Clip(clip);
        if (start < 0)
        {
            paint.FillRect(region, background | 0xFF);
            start = 0;
        }
        for (var i = start; i < count; i++)
        {
            ref readonly var op = ref ops[i];
            if (op.Kind == PaintKind.Clip)
            {
                clip = Rects.Intersect(op.Rect, region);
                paint.Clip(clip);
                continue;
            }
            var r = op.Rect;
            if (!Reaches(r, clip)) continue;
            switch (op.Kind)
            {
                case PaintKind.FillRect: paint.FillRect(r, op.Colour); break;
                case PaintKind.FillRound: paint.FillRound(r, op.Radius, op.Colour); break;
                case PaintKind.StrokeRound: paint.StrokeRound(r, op.Radius, op.Thick, op.Colour); break;
                case PaintKind.FillCircle: paint.FillCircle(new Vector2(r.X + op.Radius, r.Y + op.Radius), op.Radius, op.Colour); break;
                case PaintKind.Text:
                    // The box's corner on a whole device pixel, as the text was laid out for.
                    var px = new Rect(MathF.Round(r.X * dpi), MathF.Round(r.Y * dpi), r.Width * dpi, r.Height * dpi);
                    text.Draw(paint.Canvas, op.Block!, px, op.Placement, op.Colour);
                    break;
            }
        }
    }

    /// <summary>
    /// Whether what paints in <paramref name="region"/> is one text over a square opaque fill that
    /// holds the region, under clips that hold it too: moving that text by whole pixels then moves
    /// its pixels in the region and changes nothing else there.
    /// </summary>
    public bool OneTextOnFill(Rect region)
    {
        // The fill's own clip holds the region, as Covering asks.
        var (start, clip) = Covering(region);
        if (start < 0) return false;
        var whole = true;
        var texts = 0;
        for (var i = start + 1; i < count; i++)
        {
            ref readonly var op = ref ops[i];
            if (op.Kind == PaintKind.Clip)
            {
                (clip, whole) = (Rects.Intersect(op.Rect, region), Holds(op.Rect, region));
                continue;
            }
            if (clip.IsEmpty || !Reaches(op.Rect, clip)) continue;
            if (op.Kind != PaintKind.Text || !whole || ++texts > 1) return false;
        }
        return texts == 1;
    }

    /// <summary>
    /// The last step that fills the whole of <paramref name="region"/> opaquely, as its clip lets it
    /// (a square-cornered fill whose box, within the clip, holds the region), with the clip it is
    /// painted under; -1 and the region where none does.
    /// </summary>
    private (int Start, Rect Clip) Covering(Rect region)
    {
        var found = (-1, region);
        var clip = region;
        for (var i = 0; i < count; i++)
        {
            ref readonly var op = ref ops[i];
            if (op.Kind == PaintKind.Clip)
            {
                clip = Rects.Intersect(op.Rect, region);
                continue;
            }
            if ((op.Kind == PaintKind.FillRect || op.Kind == PaintKind.FillRound && op.Radius <= 0) && (op.Colour & 0xFF) == 0xFF
                && Holds(op.Rect, region) && Holds(clip, region))
                found = (i, clip);
        }
        return found;
    }

    /// <summary>Whether a step's box, with what it may paint past it, reaches into the clip.</summary>
    private static bool Reaches(Rect r, Rect clip) =>
        r.X <= clip.X + clip.Width + Slack && clip.X <= r.X + r.Width + Slack && r.Y <= clip.Y + clip.Height + Slack && clip.Y <= r.Y + r.Height + Slack;

    private static bool Holds(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;
}
