using System.Collections.Concurrent;
using System.Globalization;
using Quillmoor.Desktop.Window;
using Quillmoor.Desktop.Window.Sdl;

// Opens the SDL window backend and reports on standard output, a line each: "open ..." (or
// "problem ..." and exit status 1), then every window event as "event ...", in order, with
// "polled N" after the N events of each poll that had any, and "done COMMAND" (with any answer
// before it) after each command read from standard input.
// Usage: Quillmoor.SdlProbe [WIDTH HEIGHT]  (the logical screen, 450 x 800 unless given)
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
var logicalWidth = args.Length > 1 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 450;
var logicalHeight = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 800;

using var backend = SdlBackend.Open("SDL probe", logicalWidth, logicalHeight, out var problem);
if (backend == null)
{
    Console.WriteLine("problem " + problem);
    return 1;
}
Console.WriteLine($"open driver={SdlBackend.VideoDriver} path={backend.FramebufferPath.Replace(' ', '_')} id={backend.NativeId} {Sizes(backend)}");

var commands = new BlockingCollection<string>();
var reader = new Thread(() =>
{
    while (Console.ReadLine() is { } line) commands.Add(line);
    commands.Add("quit");
}) { IsBackground = true };
reader.Start();

var events = new List<WindowEvent>();
var running = true;
while (running)
{
    events.Clear();
    backend.Poll(events);
    foreach (var e in events) Console.WriteLine("event " + e);
    if (events.Count > 0) Console.WriteLine("polled " + events.Count);
    while (running && commands.TryTake(out var command))
    {
        running = Run(backend, command);
        Console.WriteLine("done " + command);
    }
    if (running) backend.Wait(0.01);
}
return 0;

static bool Run(SdlBackend backend, string command)
{
    var words = command.Split(' ');
    int At(int i) => int.Parse(words[i], CultureInfo.InvariantCulture);
    switch (words[0])
    {
        case "fill":
            Paint(backend, null, words[1]);
            break;
        case "rect":
            Paint(backend, new PixelRect(At(1), At(2), At(3), At(4)), words[5]);
            break;
        case "present":
            backend.Present([new PixelRect(At(1), At(2), At(3), At(4))]);
            break;
        case "presentall":
            backend.PresentAll();
            break;
        case "surface":
            Console.WriteLine(backend.TryGetSurface(out var s) ? $"surface {s.Width} {s.Height} pitch={s.Pitch} bgra={s.Bgra} at={s.Pixels}" : "surface none");
            break;
        case "size":
            Console.WriteLine("size " + Sizes(backend));
            break;
        case "resize":
            backend.Resize(At(1), At(2));
            break;
        case "text" when words[1] == "on":
            backend.StartTextInput(new Rect(At(2), At(3), At(4), At(5)), 0);
            break;
        case "text":
            backend.StopTextInput();
            break;
        case "clip-set":
            backend.SetClipboardText(command["clip-set ".Length..]);
            break;
        case "clip-get":
            Console.WriteLine("clip " + (backend.GetClipboardText() ?? "(none)"));
            break;
        case "cursor":
            backend.SetCursor(Enum.Parse<CursorKind>(words[1]));
            break;
        case "icon":
            var icon = new byte[16 * 16 * 4];
            for (var i = 0; i < icon.Length; i += 4) (icon[i], icon[i + 1], icon[i + 2], icon[i + 3]) = (200, 40, 30, 255);
            backend.SetIcon(icon, 16, 16);
            break;
        case "minsize":
            backend.SetMinimumSize(At(1), At(2));
            break;
        case "compose":
            // compose TEXT|START|LENGTH, in UTF-16 units
            var parts = command["compose ".Length..].Split('|');
            backend.InjectComposition(parts[0], int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
            break;
        case "commit":
            backend.InjectTypedText(command["commit ".Length..]);
            break;
        case "wait":
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var woken = backend.Wait(double.Parse(words[1], CultureInfo.InvariantCulture));
            Console.WriteLine($"waited {woken} {watch.Elapsed.TotalSeconds:F2}");
            break;
        case "message":
            // message TITLE|TEXT: blocks until the box is closed
            var box = command["message ".Length..].Split('|');
            Console.WriteLine("message " + SdlBackend.ShowError(box[0], box[1]));
            break;
        case "sleep":
            // The loop stands still, as a slow frame would, while events pile up.
            Console.WriteLine("sleeping");
            Thread.Sleep(At(1));
            break;
        case "quit":
            return false;
        default:
            Console.WriteLine("unknown " + command);
            break;
    }
    return true;
}

static string Sizes(SdlBackend b) =>
    $"size={b.Size.Width}x{b.Size.Height} pixels={b.PixelSize.Width}x{b.PixelSize.Height} density={b.PixelDensity} scale={b.DisplayScale} visible={b.Visible}";

// Fills a rectangle of the surface (all of it for null) with an opaque colour given as RRGGBB.
static unsafe void Paint(SdlBackend backend, PixelRect? part, string rgb)
{
    if (!backend.TryGetSurface(out var s)) return;
    var c = uint.Parse(rgb, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    var (r, g, b) = ((c >> 16) & 0xFF, (c >> 8) & 0xFF, c & 0xFF);
    // A 32-bit word as bytes in memory on a little-endian machine: B G R A, or R G B A.
    var pixel = 0xFF000000u | (s.Bgra ? (r << 16) | (g << 8) | b : (b << 16) | (g << 8) | r);
    var p = part ?? new PixelRect(0, 0, s.Width, s.Height);
    var x0 = Math.Max(0, p.X);
    var x1 = Math.Min(s.Width, p.X + p.W);
    for (var y = Math.Max(0, p.Y); y < Math.Min(s.Height, p.Y + p.H); y++)
        new Span<uint>((byte*)s.Pixels + (y * (long)s.Pitch) + (x0 * 4), Math.Max(0, x1 - x0)).Fill(pixel);
}
