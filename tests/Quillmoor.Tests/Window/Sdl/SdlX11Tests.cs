/*
 * Runs the SDL backend in the probe program on a private X server, then checks it from two sides:
 * X tools look at the screen, clipboard and window properties, while the probe's printed lines
 * show the events it got. A test starts the display, starts the probe with the environment from
 * On, and waits for a window event before it sends input that needs the window in place. Commands
 * go through Send, which returns when the probe has finished them; xdotool input has no such
 * answer, so its effect is waited for. Lists of events only grow, so tests note a count beforehand
 * and skip that many. Fields turns a printed record into values to compare.
 */
using System.Globalization;
using static Quillmoor.Tests.Window.Sdl.XDisplayTools;

namespace Quillmoor.Tests.Window.Sdl;

/// <summary>
/// The SDL backend on an X server of the test's own (Xvfb, no window manager unless a test starts
/// one): what is presented is what the screen shows, and the pointer and keys that xdotool sends
/// arrive as the window's own events, every one, in order.
/// </summary>
[Collection("sdl backend")]
public class SdlX11Tests
{
    /// <summary>
    /// The null makes SdlProbeSession.Start remove WAYLAND_DISPLAY, so the probe cannot open on a
    /// Wayland session that the tests happen to run under instead of on the given X display.
    /// </summary>
    private static Dictionary<string, string?> On(PrivateDisplay display) => new()
    {
        ["DISPLAY"] = display.Name,
        ["WAYLAND_DISPLAY"] = null,
    };

    [WindowFact("program:Xvfb", "program:import", "program:xwininfo")]
    public void A_presented_part_shows_on_the_screen_and_what_was_painted_outside_it_does_not()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        // Using declarations are disposed in reverse order, so the probe ends before the X server
        // it is connected to. The same order matters wherever a display, a window manager and a
        // probe are started together.
        using var probe = SdlProbeSession.Start(On(display));
        Assert.Equal("x11", probe.Opened("driver"));
        // The window's pixels go to the X server through SDL's own framebuffer, not a GPU renderer.
        Assert.Equal("native", probe.Opened("path"));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");

        // Blue is painted and presented whole, then red is painted over the surface but only a
        // part of it is presented. If presenting sent more than it was asked to, red would show
        // outside that part.
        probe.Send("fill 2040C0");
        probe.Send("presentall");
        probe.Send("fill E02010");
        probe.Send("present 40 60 100 50");

        // The screen is grabbed at the place where the window really lies, so that the pixels
        // below can be given in the window's own coordinates.
        var (x, y, w, h) = Geometry(display.Name, window);
        Assert.Equal(probe.OpenedSize("pixels"), (w, h));
        var screen = Grab(display.Name, x, y, w, h);
        (byte, byte, byte) blue = (0x20, 0x40, 0xC0), red = (0xE0, 0x20, 0x10);
        // The part starts at 40,60 and is 100 by 50, so its last column is 40 + 100 - 1 = 139 and
        // its last row 60 + 50 - 1 = 109. Both corners must be red, and the pixels one step left,
        // right and below must still be blue, which catches an edge that is off by one.
        Assert.Equal(red, Pixel(screen, w, 40, 60));
        Assert.Equal(red, Pixel(screen, w, 139, 109));
        Assert.Equal(blue, Pixel(screen, w, 39, 60));
        Assert.Equal(blue, Pixel(screen, w, 140, 109));
        Assert.Equal(blue, Pixel(screen, w, 40, 110));
        Assert.Equal(blue, Pixel(screen, w, w - 1, h - 1));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xwininfo")]
    public void Zero_hold_and_held_clicks_arrive_as_every_press_and_release_in_order_where_the_pointer_is()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");
        var (x, y, _, _) = Geometry(display.Name, window);

        // xdotool moves the pointer in screen coordinates, while events give it in the window's:
        // adding the window's corner here is what makes 100, 200 the expected position below.
        Xdotool(display.Name, "mousemove", (x + 100).ToString(CultureInfo.InvariantCulture), (y + 200).ToString(CultureInfo.InvariantCulture));
        // Three clicks with no time between press and release, then two held ones.
        Xdotool(display.Name, "click", "--repeat", "3", "--delay", "100", "1");
        for (var i = 0; i < 2; i++)
        {
            // Press and release are separate xdotool runs with a pause between, so the button is
            // really held, unlike in the quick clicks above.
            Xdotool(display.Name, "mousedown", "1");
            Thread.Sleep(150);
            Xdotool(display.Name, "mouseup", "1");
        }

        // Three quick clicks and two held ones make five presses and five releases. The wait asks
        // for at least ten, so that a surplus event does not time out but fails the exact count on
        // the next line.
        var presses = probe.WaitForEvents(e => e.Count(IsPress) >= 10, "ten presses and releases").Where(IsPress).Select(Fields).ToList();
        Assert.Equal(10, presses.Count);
        for (var i = 0; i < presses.Count; i++)
        {
            // Presses and releases must alternate, starting with a press: even indexes are down,
            // odd ones up. A lost or swapped event breaks the pattern from there on.
            Assert.Equal(i % 2 == 0 ? "True" : "False", presses[i]["Down"]);
            Assert.Equal("Left", presses[i]["Button"]);
            Assert.Equal(("100", "200"), (presses[i]["X"], presses[i]["Y"]));
        }
        // The quick clicks count up as a double and a triple click.
        Assert.Equal(["1", "2", "3"], presses.Where((_, i) => i is 0 or 2 or 4).Select(p => p["Clicks"]));

        // The wheel: a notch away from the user (X button 4), towards (5), to the left (6); no presses.
        Xdotool(display.Name, "click", "4", "click", "5", "click", "6");
        // All wheel events so far are taken, not only those after a count, because nothing before
        // this turned the wheel.
        var wheel = probe.WaitForEvents(e => e.Count(w => w.StartsWith("WheelTurned", StringComparison.Ordinal)) >= 3, "three wheel notches")
            .Where(w => w.StartsWith("WheelTurned", StringComparison.Ordinal));
        Assert.Equal(
        [
            "WheelTurned { DX = 0, DY = 1, X = 100, Y = 200 }",
            "WheelTurned { DX = 0, DY = -1, X = 100, Y = 200 }",
            "WheelTurned { DX = -1, DY = 0, X = 100, Y = 200 }",
        ], wheel);
        // Counted afresh after the wheel events have arrived: X reports the wheel as buttons, and
        // these must not have added to the ten.
        Assert.Equal(10, probe.Events.Count(IsPress));
        Assert.True(probe.Quit(), probe.Errors);

        // Matches releases too, since a release is printed as PointerPressed with Down = False.
        static bool IsPress(string e) => e.StartsWith("PointerPressed", StringComparison.Ordinal);
    }

    [WindowFact("program:Xvfb", "program:xwininfo")]
    public void Everything_that_came_during_a_slow_frame_arrives_in_the_next_poll_in_the_order_it_happened()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        // Waits for the focus rather than for the first exposure, because the Tab keys sent later
        // reach the window only when it has the keyboard.
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = FocusGained }"), "the window to have the keyboard");
        var (x, y, _, _) = Geometry(display.Name, window);
        Xdotool(display.Name, "mousemove", (x + 60).ToString(CultureInfo.InvariantCulture), (y + 70).ToString(CultureInfo.InvariantCulture));
        // The movement must be in before the count is taken on the next line, so that it does not
        // turn up among the events of the burst.
        probe.WaitForEvents(e => e.Any(m => m.StartsWith("PointerMoved", StringComparison.Ordinal)), "the pointer");
        // EventsByPoll has one entry for each entry of Events, so this one count serves to skip
        // the earlier events in both lists.
        var before = probe.EventsByPoll.Count;

        // While the probe's loop sleeps for three seconds: 25 zero-hold clicks with keys between.
        var slow = Task.Run(() => probe.Send("sleep 3000"));
        // Send blocks until the sleep is over, so it runs in a task, and this line tells when the
        // probe's loop has stopped polling. Input sent sooner could be taken by an earlier poll.
        probe.WaitForLine("sleeping");
        var burst = new List<string>();
        // Each round is five clicks and one Tab, all put into a single xdotool command: five
        // rounds give 25 clicks, so 50 pointer events, and 5 Tabs, so 10 key events.
        for (var i = 0; i < 5; i++) burst.AddRange(["click", "--repeat", "5", "--delay", "1", "1", "key", "Tab"]);
        Xdotool(display.Name, [.. burst]);
        // Had the sleep ended before xdotool was done, the burst could have been spread over
        // several polls and the check below would prove nothing.
        Assert.False(slow.IsCompleted, "the burst took longer than the slow frame");
        slow.Wait();

        // Waits for the last event sent, the fifth Tab's release, as well as for the clicks.
        var got = probe.WaitForEvents(
            e => e.Skip(before).Count(p => p.StartsWith("PointerPressed", StringComparison.Ordinal)) >= 50
                && e.Skip(before).Count(p => p.StartsWith("KeyPressed { Key = Tab", StringComparison.Ordinal)) >= 10,
            "fifty presses and releases and ten of Tab");
        // Other events, such as focus or movement, are left out, so only the order of clicks and
        // Tabs among themselves is compared.
        var byPoll = probe.EventsByPoll.Skip(before)
            .Where(p => p.Event.StartsWith("PointerPressed", StringComparison.Ordinal) || p.Event.StartsWith("KeyPressed { Key = Tab", StringComparison.Ordinal)).ToList();
        // One distinct poll number over all sixty events means that a single poll gave them all
        // and left none for the next.
        Assert.Single(byPoll.Select(p => p.Poll).Distinct());
        var expected = new List<string>();
        // A Tab follows every fifth click, so it comes after the pairs with i = 4, 9, 14, 19 and
        // 24. Keys and clicks must be interleaved just so, not grouped by kind.
        for (var i = 0; i < 25; i++)
        {
            expected.Add("down");
            expected.Add("up");
            if (i % 5 == 4) expected.AddRange(["Tab down", "Tab up"]);
        }
        // Reduces each record to the words of the expected list. The key case has to come first,
        // as the second one takes whatever is left.
        Assert.Equal(expected, byPoll.Select(p => p.Event switch
        {
            var e when e.StartsWith("KeyPressed", StringComparison.Ordinal) => e.Contains("Down = True", StringComparison.Ordinal) ? "Tab down" : "Tab up",
            var e => e.Contains("Down = True", StringComparison.Ordinal) ? "down" : "up",
        }));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xwininfo")]
    public void Keys_arrive_with_their_modifiers_and_repeats_and_text_only_while_text_input_is_on()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = FocusGained }"), "the window to have the keyboard");
        var (x, y, _, _) = Geometry(display.Name, window);
        Xdotool(display.Name, "mousemove", (x + 50).ToString(CultureInfo.InvariantCulture), (y + 50).ToString(CultureInfo.InvariantCulture));

        // xdotool presses and releases the modifier around its key, so "ctrl+c" also yields events
        // for Ctrl itself; the filter on Other drops them below.
        Xdotool(display.Name, "key", "Tab", "ctrl+c", "shift+Left", "BackSpace", "KP_Enter", "F12", "b");
        // The key is held for 900 milliseconds to give the X server time to start repeating it,
        // which a plain "key" command would not.
        Xdotool(display.Name, "keydown", "Right");
        Thread.Sleep(900);
        Xdotool(display.Name, "keyup", "Right");
        // Send returns only when the probe has switched text input on, so the first letter typed
        // after it cannot come too early.
        probe.Send("text on 10 10 200 24");
        Xdotool(display.Name, "type", "--delay", "30", "aé✓");
        probe.Send("text off");
        Xdotool(display.Name, "type", "z");

        // The release of z is the last thing sent. As events come in order, everything before it
        // is in the list by then.
        var events = probe.WaitForEvents(e => e.Any(k => k.StartsWith("KeyPressed { Key = Z, Down = False", StringComparison.Ordinal)), "the last key");
        // The named keys pressed, in order (modifier keys and letters the window has no name for are Other).
        var downs = events.Where(e => e.StartsWith("KeyPressed", StringComparison.Ordinal)).Select(Fields)
            .Where(k => k["Down"] == "True" && k["Repeat"] == "False" && k["Key"] != "Other").Select(k => (k["Key"], k["Mods"]));
        (string, string)[] expected = [("Tab", "None"), ("C", "Ctrl"), ("Left", "Shift"), ("Backspace", "None"), ("KeypadEnter", "None"), ("F12", "None"), ("Right", "None"), ("A", "None"), ("Z", "None")];
        // The b is missing because it comes as Other, and so do é and ✓. Right appears once, since
        // its repeats are filtered out and checked on the next line. The a counts as a key press
        // as well as text.
        Assert.Equal(expected, downs);
        Assert.Contains(events, e => e.StartsWith("KeyPressed { Key = Right, Down = True, Repeat = True", StringComparison.Ordinal));
        // The text may be split over several TextTyped events, so the pieces are joined before
        // they are compared.
        var typed = events.Where(e => e.StartsWith("TextTyped", StringComparison.Ordinal)).Select(e => Fields(e)["Text"]);
        // Only what was typed while text input was on; nothing for the keys before it or the z after it.
        Assert.Equal("aé✓", string.Concat(typed));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:import", "program:xwininfo")]
    public void A_resize_gives_a_resized_event_and_a_surface_of_the_new_size_that_presents()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");
        Assert.StartsWith("surface 450 800 ", probe.Send("surface").Single());
        // Only a Resized event that comes after the command may end the wait, not one from when
        // the window opened.
        var before = probe.Events.Count;

        probe.Send("resize 300 520");
        probe.WaitForEvents(e => e.Skip(before).Contains("WindowChanged { Change = Resized }"), "the resize");
        // The surface is asked for again after the event, because the size it had before the
        // resize no longer holds.
        Assert.StartsWith("surface 300 520 ", probe.Send("surface").Single());
        probe.Send("fill 10A030");
        // A part from before the resize reaches past the new surface: what lies inside is shown.
        probe.Send("present 0 0 450 800");

        var (x, y, w, h) = Geometry(display.Name, window);
        Assert.Equal((300, 520), (w, h));
        var screen = Grab(display.Name, x, y, w, h);
        // In a window of 300 by 520 the last pixel is 299, 519. Together with 0, 0 it shows that
        // the part was cut to the surface and still reached both ends.
        Assert.Equal(((byte)0x10, (byte)0xA0, (byte)0x30), Pixel(screen, w, 299, 519));
        Assert.Equal(((byte)0x10, (byte)0xA0, (byte)0x30), Pixel(screen, w, 0, 0));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:import", "program:xwininfo")]
    public void On_a_16_bit_display_the_window_still_paints_32_bit_pixels_and_shows_them()
    {
        // The screen given twice: the later one, 16 bits a pixel, is the one the server makes.
        using var display = PrivateDisplay.Start(1024, 900, 96, "-screen", "0", "1024x900x16");
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");
        Assert.Contains("bgra=True", probe.Send("surface").Single());

        // Pure blue and pure red have only channels of 0 and 255, which come back unchanged from
        // 16-bit pixels. A shade such as 2040C0 may be rounded there and would not compare equal.
        probe.Send("fill 0000FF");
        probe.Send("presentall");
        probe.Send("fill FF0000");
        probe.Send("present 0 0 20 20");

        var (x, y, w, h) = Geometry(display.Name, window);
        var screen = Grab(display.Name, x, y, w, h);
        // The red part covers columns and rows 0 to 19, so 5, 5 lies inside it and 25, 25 outside,
        // where the blue must have stayed.
        Assert.Equal(((byte)255, (byte)0, (byte)0), Pixel(screen, w, 5, 5));
        Assert.Equal(((byte)0, (byte)0, (byte)255), Pixel(screen, w, 25, 25));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xclip")]
    public void The_clipboard_carries_text_both_ways_between_the_window_and_another_program()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Shown }"), "the window to be shown");
        // Nothing has been copied on a server that was only just started, so the probe must report
        // an empty clipboard rather than fail.
        Assert.Equal(["clip (none)"], probe.Send("clip-get"));

        // Holds accents, right-to-left letters and an emoji of two code points that takes four
        // UTF-16 units, so a wrong encoding or a cut surrogate pair shows up in the comparison.
        const string Ours = "héllo ✓ 👍🏽 עברית";
        probe.Send("clip-set " + Ours);
        Assert.Equal(["clip " + Ours], probe.Send("clip-get"));
        // An X clipboard is served by the program that owns it, so this read works only while the
        // probe is running and answering requests.
        Assert.Equal(Ours, Clip(display.Name, "-o", "-selection", "clipboard"));

        // Another program takes the clipboard (and holds it while it runs, as X clipboards work).
        const string Theirs = "from elsewhere: naïve 日本";
        using (var other = XclipOwning(display.Name, Theirs))
        {
            string[] got = [];
            // xclip takes the clipboard some time after it has started, so the probe is asked up
            // to 50 times, 100 milliseconds apart, until the new text shows. The check after the
            // loop reports the last answer if it never does.
            for (var i = 0; i < 50 && (got.Length == 0 || got[0] != "clip " + Theirs); i++)
            {
                Thread.Sleep(100);
                got = [.. probe.Send("clip-get")];
            }
            Assert.Equal(["clip " + Theirs], got);
        }
        Assert.True(probe.Quit(), probe.Errors);
    }

    /// <summary>
    /// Runs xclip to its end and gives what it wrote, untrimmed, so that a stray or missing
    /// character at the end also counts as a difference.
    /// </summary>
    private static string Clip(string display, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var p = System.Diagnostics.Process.Start(info)!;
        // Both pipes are read while xclip runs: if one filled up with no reader, xclip would block
        // and the wait below would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(20)), "xclip did not finish");
        // The process may end before its output has been read to the end; Result waits for the
        // rest.
        return output.Result;
    }

    /// <summary>xclip holding the clipboard with the given text, in the foreground, until disposed.</summary>
    private static OwnedProcess XclipOwning(string display, string text)
    {
        var info = new System.Diagnostics.ProcessStartInfo("xclip") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Without -quiet xclip goes on in the background under another process, and disposing the
        // one started here would not give the clipboard up.
        foreach (var a in new[] { "-i", "-quiet", "-selection", "clipboard" }) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        var p = System.Diagnostics.Process.Start(info)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(text);
        // xclip reads its input to the end before it offers the text, so the clipboard does not
        // change hands until this is closed.
        p.StandardInput.Close();
        return new OwnedProcess(p);
    }

    [WindowFact("program:Xvfb", "program:xprop")]
    public void The_icon_and_the_minimum_size_reach_the_window_manager()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = probe.Opened("id");

        probe.Send("icon");
        // The format makes xprop print the property's values as decimal numbers with commas
        // between. The expected pixel is therefore compared in decimal too: 0xFFC8281E is alpha
        // 255, then 200, 40 and 30, and prints as 4291307550.
        var icon = Xprop(display.Name, "-id", window, "-f", "_NET_WM_ICON", "32c", " = $0+\n", "_NET_WM_ICON");
        // Width, height, then each pixel as ARGB: the probe's icon is opaque (200, 40, 30).
        Assert.Contains("= 16, 16, " + 0xFFC8281Eu.ToString(CultureInfo.InvariantCulture), icon);
        // The shape on the screen is not looked at: each command only has to be finished by the
        // probe.
        foreach (var cursor in new[] { "Hand", "IBeam", "Default" }) probe.Send("cursor " + cursor);
        probe.Send("minsize 200 300");
        // WM_NORMAL_HINTS is the property in which window managers look up a window's smallest
        // size.
        Assert.Contains("program specified minimum size: 200 by 300", Xprop(display.Name, "-id", window, "WM_NORMAL_HINTS"));
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb")]
    public void A_composition_and_its_commit_come_back_through_SDL_s_queue_in_order_with_the_edited_part_in_UTF16_units()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Shown }"), "the window to be shown");
        var before = probe.Events.Count;

        // The 👍 takes two UTF-16 units, so に after it is at index 2, although it is the second
        // character. A length of 1 covers に alone; the next line's 3 covers にほん.
        probe.Send("compose 👍にほ|2|1");
        probe.Send("compose 👍にほん|2|3");
        // Ends the composition with an empty text. This must arrive as an event of its own, before
        // the commit.
        probe.Send("compose |0|0");
        probe.Send("commit 👍日本");

        // The commit is sent last, so once its event is in, the compositions before it are too.
        // The prefix "Text" keeps both kinds of event in one list, which lets the order between
        // them be checked.
        var text = probe.WaitForEvents(e => e.Skip(before).Any(t => t.StartsWith("TextTyped", StringComparison.Ordinal)), "the commit")
            .Skip(before).Where(e => e.StartsWith("Text", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "TextComposing { Text = 👍にほ, Start = 2, Length = 1 }",
            "TextComposing { Text = 👍にほん, Start = 2, Length = 3 }",
            "TextComposing { Text = , Start = 0, Length = 0 }",
            "TextTyped { Text = 👍日本 }",
        ], text);
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xwininfo")]
    public void A_wait_ends_when_an_event_comes_and_leaves_it_for_the_next_poll()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");
        var (x, y, _, _) = Geometry(display.Name, window);
        Xdotool(display.Name, "mousemove", (x + 30).ToString(CultureInfo.InvariantCulture), (y + 40).ToString(CultureInfo.InvariantCulture));
        // The movement has to be through before the quiet wait starts, or it would end that wait
        // early.
        probe.WaitForEvents(e => e.Any(m => m.StartsWith("PointerMoved", StringComparison.Ordinal)), "the pointer");

        // The answer's second word tells whether an event came, the third how many seconds the
        // wait took.
        var quiet = probe.Send("wait 0.3").Single().Split(' ');
        Assert.Equal("False", quiet[1]);
        // The lower bound is a little under 0.3 to allow for coarse timers; the upper one leaves
        // room for a busy machine.
        Assert.InRange(double.Parse(quiet[2], CultureInfo.InvariantCulture), 0.25, 5);

        var before = probe.Events.Count;
        // Send blocks until the probe's wait is over, so the click must come from another thread,
        // delayed to give the wait time to begin.
        var click = Task.Run(() =>
        {
            Thread.Sleep(300);
            Xdotool(display.Name, "click", "1");
        });
        var woken = probe.Send("wait 15").Single().Split(' ');
        click.Wait();
        Assert.Equal("True", woken[1]);
        // Ending within 10 seconds of the 15 allowed shows that the click ended the wait, not the
        // time limit. The 15 also stays below the 20 seconds that Send itself waits.
        Assert.InRange(double.Parse(woken[2], CultureInfo.InvariantCulture), 0, 10);
        // The wait only noticed the click: both its press and its release must still come out of a
        // later poll, with nothing lost.
        var presses = probe.WaitForEvents(e => e.Skip(before).Count(p => p.StartsWith("PointerPressed", StringComparison.Ordinal)) == 2, "the click")
            .Skip(before).Where(p => p.StartsWith("PointerPressed", StringComparison.Ordinal));
        Assert.Equal(["PointerPressed { Button = Left, Down = True, X = 30, Y = 40, Clicks = 1 }", "PointerPressed { Button = Left, Down = False, X = 30, Y = 40, Clicks = 1 }"], presses);
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xwininfo")]
    public void An_error_box_shows_its_title_returns_once_it_is_closed_and_leaves_the_window_it_covered_exposed()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        using var probe = SdlProbeSession.Start(On(display));
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Shown }"), "the window to be shown");
        // The probe does not answer until the box is closed, so the command runs in a task. The
        // part before the bar is the title, which the search below relies on.
        var answer = Task.Run(() => probe.Send("message Quillmoor cannot start|The record could not be read."));

        // The box is a window of its own, named by its title.
        string? box = null;
        for (var i = 0; i < 100 && box == null; i++)
        {
            Thread.Sleep(100);
            // In xwininfo's tree a window's line starts with its id, followed by its title in
            // quotes, so the first word of the matching line is what xdotool needs.
            box = XwininfoTree(display.Name).Split('\n').Select(l => l.Trim())
                .FirstOrDefault(l => l.Contains("\"Quillmoor cannot start\"", StringComparison.Ordinal))?.Split(' ')[0];
        }
        Assert.True(box != null, "no message box came up");
        Assert.False(answer.IsCompleted, "the box returned before it was closed");
        // Counted while the box is still up, so the exposure from the window's first showing
        // cannot satisfy the wait at the end.
        var before = probe.Events.Count;
        // No window manager runs here to hand the keyboard to a new window, so the box is given it
        // before Return is sent.
        Xdotool(display.Name, "windowfocus", box);
        Xdotool(display.Name, "key", "Return");

        Assert.True(answer.Wait(TimeSpan.FromSeconds(20)), "the box did not close on Return");
        Assert.Equal(["message True"], answer.Result);
        // The box lay over the window (both are centred): what it covered must be shown again.
        probe.WaitForEvents(e => e.Skip(before).Contains("WindowChanged { Change = Exposed }"), "the uncovered window to be exposed");
        Assert.True(probe.Quit(), probe.Errors);
    }

    /// <summary>
    /// Three screen sizes, each at scale 1 (96 dpi) and scale 2 (192 dpi). At scale 2 the wanted
    /// height is 1600, more than any of these screens has, so the window must shrink there.
    /// </summary>
    public static TheoryData<int, int, int> Screens => new()
    {
        { 1366, 768, 96 }, { 1280, 800, 96 }, { 2560, 1440, 96 },
        { 1366, 768, 192 }, { 1280, 800, 192 }, { 2560, 1440, 192 },
    };

    [WindowTheory("program:Xvfb", "program:xwininfo", "program:xprop")]
    [MemberData(nameof(Screens))]
    public void The_first_window_fits_the_work_area_and_keeps_the_screen_s_proportions(int width, int height, int dpi)
    {
        using var display = PrivateDisplay.Start(width, height, dpi);
        // A panel of 40 pixels along the top, as a desktop reserves it.
        const int Panel = 40;
        // The values are left, top, width and height: on a 1366 by 768 screen 0, 40, 1366, 728.
        // They must be set before the probe starts, because the window takes its size from them as
        // it opens.
        SetRootCardinals(display.Name, "_NET_WORKAREA", 0, Panel, width, height - Panel);
        using var probe = SdlProbeSession.Start(On(display));
        var window = long.Parse(probe.Opened("id"), CultureInfo.InvariantCulture);
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");

        var (x, y, w, h) = Geometry(display.Name, window);
        var scale = dpi / 96.0;
        Assert.Equal(scale.ToString(CultureInfo.InvariantCulture), probe.Opened("scale"));
        Assert.True(y >= Panel && y + h <= height && x >= 0 && x + w <= width, $"window {w}x{h} at {x},{y} on a {width}x{height} screen");
        // Room for a title bar above it.
        Assert.True(h <= height - Panel - (FirstWindowSizeFrame * scale), $"window {w}x{h} leaves no room for a frame");
        // Width and height are whole pixels, so the exact ratio cannot always be met: one pixel of
        // difference in height is allowed.
        Assert.True(Math.Abs((w * 800.0 / 450) - h) <= 1, $"window {w}x{h} is not 450:800");
        // As large as the scale asks for where that fits.
        Assert.True(h >= Math.Min(800 * scale, height - Panel - (2 * FirstWindowSizeFrame * scale)), $"window {w}x{h} is smaller than it need be");
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowTheory("program:Xvfb", "program:xwininfo", "program:xprop", "program:openbox")]
    [MemberData(nameof(Screens))]
    public void Under_a_window_manager_the_first_window_and_its_frame_fit_the_work_area(int width, int height, int dpi)
    {
        using var display = PrivateDisplay.Start(width, height, dpi);
        // The window manager must be running before the probe opens its window, so that it frames
        // the window and has announced the work area by then.
        using var manager = StartOpenbox(display.Name);
        // Openbox announces the work area once it runs.
        var area = new int[4];
        for (var i = 0; i < 100; i++)
        {
            var line = Xprop(display.Name, "-root", "_NET_WORKAREA");
            // xprop prints an equals sign only when the property is set; until then its line says
            // that it was not found.
            if (line.Contains('=', StringComparison.Ordinal))
            {
                // The property lists four numbers for each desktop, one desktop after another; the
                // first four are those of the first desktop.
                area = line[(line.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Take(4).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                break;
            }
            Thread.Sleep(100);
        }
        // The array starts as zeros, so a width of 0 means that the loop ran out without an
        // answer.
        Assert.True(area[2] > 0, "openbox set no work area");
        using var probe = SdlProbeSession.Start(On(display));
        var window = probe.Opened("id");
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");

        // The frame's extents come with the window's first mapping: waited for.
        int[] frame = [];
        for (var i = 0; i < 100 && frame.Length < 4; i++)
        {
            var line = Xprop(display.Name, "-id", window, "_NET_FRAME_EXTENTS");
            if (line.Contains('=', StringComparison.Ordinal))
                frame = line[(line.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            else Thread.Sleep(100);
        }
        Assert.True(frame.Length == 4, "openbox put no frame around the window");
        var (x, y, w, h) = Geometry(display.Name, long.Parse(window, CultureInfo.InvariantCulture));
        // _NET_FRAME_EXTENTS gives left, right, top, bottom. With extents 1, 1, 22, 5, a window of
        // 400 by 700 at 100, 100 has a frame from 99, 78 to 501, 805.
        var (left, right, top, bottom) = (x - frame[0], x + w + frame[1], y - frame[2], y + h + frame[3]);
        // The work area is a corner and a size, so its right and bottom edges are sums: area[0] +
        // area[2] and area[1] + area[3].
        Assert.True(left >= area[0] && top >= area[1] && right <= area[0] + area[2] && bottom <= area[1] + area[3],
            $"the framed window {left},{top} to {right},{bottom} leaves the work area {string.Join(',', area)}");
        Assert.True(Math.Abs((w * 800.0 / 450) - h) <= 1, $"window {w}x{h} is not 450:800");
        Assert.True(probe.Quit(), probe.Errors);
    }

    [WindowFact("program:Xvfb", "program:xwininfo", "program:openbox")]
    public void A_minimised_window_is_not_visible_and_a_restored_one_is_again()
    {
        using var display = PrivateDisplay.Start(1024, 900, 96);
        // Minimising and activating are carried out by a window manager on request, so without one
        // the two xdotool commands below would have no effect.
        using var manager = StartOpenbox(display.Name);
        using var probe = SdlProbeSession.Start(On(display));
        var window = probe.Opened("id");
        probe.WaitForEvents(e => e.Contains("WindowChanged { Change = Exposed }"), "the window to be shown");
        Assert.Contains("visible=True", probe.Send("size").Single());

        var before = probe.Events.Count;
        Xdotool(display.Name, "windowminimize", window);
        probe.WaitForEvents(e => e.Skip(before).Contains("WindowChanged { Change = Minimised }"), "the window to be minimised");
        Assert.Contains("visible=False", probe.Send("size").Single());

        // Taken again after the minimising, as the exposure awaited next must be the one that
        // restoring brings.
        before = probe.Events.Count;
        Xdotool(display.Name, "windowactivate", window);
        var back = probe.WaitForEvents(e => e.Skip(before).Contains("WindowChanged { Change = Exposed }"), "the window to come back").Skip(before).ToList();
        // The list ends where the wait was satisfied, so Restored must have arrived by the time
        // Exposed did.
        Assert.Contains("WindowChanged { Change = Restored }", back);
        Assert.Contains("visible=True", probe.Send("size").Single());
        Assert.True(probe.Quit(), probe.Errors);
    }

    /// <summary>
    /// Returns only once openbox manages windows, so a caller may open one right away. The caller
    /// owns the result and ends openbox by disposing it.
    /// </summary>
    private static OwnedProcess StartOpenbox(string display)
    {
        var info = new System.Diagnostics.ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        var openbox = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("openbox did not start");
        _ = openbox.StandardOutput.ReadToEndAsync();
        _ = openbox.StandardError.ReadToEndAsync();
        var owned = new OwnedProcess(openbox);
        // Running once it names itself on the root window; a window mapped before that goes unmanaged.
        for (var i = 0; i < 200; i++)
        {
            if (Xprop(display, "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal)) return owned;
            Thread.Sleep(50);
        }
        // The caller never gets the process when this throws, so it is ended here, after about ten
        // seconds of asking in vain.
        owned.Dispose();
        throw new InvalidOperationException("openbox did not start managing windows");
    }

    private static string XwininfoTree(string display) => Xwininfo(display, "-root", "-tree");

    /// <summary>
    /// Taken from the program instead of repeated as a number, so the bounds on the window's size
    /// follow when the program's value changes.
    /// </summary>
    private const int FirstWindowSizeFrame = Quillmoor.Desktop.Window.Sdl.FirstWindowSize.FrameHeight;

    /// <summary>A record's printed fields: "PointerPressed { Button = Left, Down = True }" gives Button and Down.</summary>
    public static Dictionary<string, string> Fields(string printed)
    {
        var open = printed.IndexOf('{', StringComparison.Ordinal);
        // Goes to the last closing brace, not the first, so a brace inside typed text stays part
        // of the value.
        var inner = printed[(open + 1)..printed.LastIndexOf('}')].Trim();
        var fields = new Dictionary<string, string>();
        // Values may hold ", " (typed text): a field starts only where a known name follows.
        var names = new[] { "Button", "Down", "X", "Y", "Clicks", "Key", "Repeat", "Mods", "Text", "Start", "Length", "Change", "DX", "DY" };
        // A field whose name is not listed above is not found: its text ends up at the end of the
        // value before it. A new field in a printed record needs its name added there.
        var parts = new List<(int At, string Name)>();
        foreach (var name in names)
        {
            // A name counts only at the very start or after ", ", so X is not found inside DX. In
            // "DX = 0, DY = 1, X = 100" the match for X is at 14, and 2 more skips the comma and
            // space to give 16. A name that is absent gives -1.
            var at = inner.StartsWith(name + " = ", StringComparison.Ordinal) ? 0 : inner.IndexOf(", " + name + " = ", StringComparison.Ordinal) is var i and >= 0 ? i + 2 : -1;
            if (at >= 0) parts.Add((at, name));
        }
        // The names were searched in list order; sorting by position puts them in the order of the
        // text, so that the next entry marks where a value ends.
        parts.Sort();
        for (var k = 0; k < parts.Count; k++)
        {
            // The 3 skips " = " and the 2 below leaves out ", ". In "Button = Left, Down = True"
            // the first value runs from 0 + 6 + 3 = 9 to 15 - 2 = 13, which is Left. An empty text
            // gives equal ends and so an empty string.
            var start = parts[k].At + parts[k].Name.Length + 3;
            var end = k + 1 < parts.Count ? parts[k + 1].At - 2 : inner.Length;
            fields[parts[k].Name] = inner[start..end];
        }
        return fields;
    }
}

/// <summary>A process a test started, ended with it.</summary>
public sealed class OwnedProcess(System.Diagnostics.Process process) : IDisposable
{
    /// <summary>
    /// Waits after the kill, so the process is gone before whatever is disposed next, such as the
    /// display it uses. One that has already ended is only released.
    /// </summary>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }
}
