using System.Numerics;
using Quillmoor.Platform;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace app;

/// <summary>
/// The ticker: moves one element to the left while any part of it is on screen and, with
/// <see cref="repeat"/> set, puts it back where it started once it has left the screen.
/// </summary>
public class Scroll : Controller
{
    // The fields are bound by name: the layout files (app/layout/*.json) fill them, so their names are an interface.
    public bool repeat;
    public int scrollSpeed;
    public SceneObject textToScroll;
    private FloatRect screen;
    private Vector3 startPosition;

    protected override void Begin()
    {
        var layer = UiLayer.Nearest(Host)
            ?? throw new StartupException($"Scroll on {Host.Name} finds no user-interface layer on its object or above it; place it inside the screen's layer.");
        var camera = layer.Camera
            ?? throw new StartupException($"Scroll on {Host.Name}: the layer {layer.Name} has no camera.");
        if (!textToScroll.HasLayoutRect)
            throw new StartupException($"Scroll on {Host.Name}: the element {textToScroll.Name} bound to Scroll.textToScroll has no layout rectangle (give it a width and a height).");

        var p0 = camera.ScreenToWorld(new Vector3(0, 0, 0));
        var w = (int)camera.PixelWidth;
        var h = (int)camera.PixelHeight;
        var p1 = camera.ScreenToWorld(new Vector3((float)w, (float)h, 0));
        screen = new FloatRect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
        startPosition = textToScroll.Position;
    }

    protected override void EachFrame()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        textToScroll.WorldCorners(corners);
        var c0 = corners[0];
        var c2 = corners[2];
        var element = new FloatRect(c0.X, c0.Y, c2.X - c0.X, c2.Y - c0.Y);
        if (screen.Overlaps(element))
        {
            float d = FrameTime * scrollSpeed;
            textToScroll.MoveLocal(new Vector3(-1, 0, 0) * d);
        }
        else if (repeat)
        {
            textToScroll.Position = startPosition;
        }
    }
}
