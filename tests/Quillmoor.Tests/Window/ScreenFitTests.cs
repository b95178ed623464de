using System.Globalization;
using Quillmoor.Tests.Network;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The window on desktops other than the bare test display: a window manager (openbox) that frames
/// and places it, small laptop screens and a large one, at normal and at double density. On each,
/// one run of the program walks a new player's journey (the welcome pages, the rules, the profile,
/// rentals, every top-up and its receipt's return to the home panel, the account strip, a withdrawal
/// and its receipt, the quit panel) by clicking, with no pause between press and release, at the
/// centre that the layout report gives for each button; each click must do what the button's
/// operation does. Before every click the window's pixels are read back from the X server, and each
/// button that the report of the same screen offers must be drawn where the report says it is. The window must fit the screen's work area, and the round
/// emblem of the first welcome page must be drawn round.
/// </summary>
[Collection("window")]
public class ScreenFitTests
{
    /// <summary>The emblem of the first welcome page, a disc of the accent colour.</summary>
    private const uint Accent = 0xF5B942;

    [ScreenFitTheory]
    [InlineData(1366, 768, 96)]
    [InlineData(1280, 800, 96)]
    [InlineData(2560, 1440, 96)]
    [InlineData(1366, 768, 192)]
    [InlineData(1280, 800, 192)]
    [InlineData(2560, 1440, 192)]
    public void On_a_managed_screen_the_window_fits_every_button_is_drawn_where_a_click_acts_and_a_circle_is_round(int width, int height, int dpi)
    {
        using var display = ManagedDisplay.Start(width, height, dpi);
        // The texts are long enough to scroll, so that the layout report names the one on show.
        using var server = LoopbackServer.Start(r => r.Method == "POST"
            ? Reply.Text("0")
            : Reply.Text(string.Concat(Enumerable.Repeat("A line of the text served at " + r.Path + " for this test.\n", 120))));
        using var s = new WindowSession { TextHost = server.BaseUrl, MailRelay = server.BaseUrl };
        // These are X11 desktops: a toolkit that prefers Wayland when it finds a compositor is told to use X11.
        s.Environment["SDL_VIDEO_DRIVER"] = "x11";
        s.Start(frames: 10_000_000, display: display.Name);
        var journey = new Journey(s, display, server, $"{width}x{height}-{dpi}dpi");
        journey.WaitForWindow();
        journey.CheckFit();

        journey.Click("WelcomeNext1", "shows the second welcome page", j => j.Offers("WelcomeNext2"), circle: true);
        journey.Click("WelcomeNext2", "shows the third welcome page", j => j.Offers("WelcomeNext3"));
        journey.Click("WelcomeSkip3", "skips to the last welcome page", j => j.Offers("WelcomeStart"));
        journey.Click("WelcomeStart", "ends the welcome pages and records it", j => j.SavedInt("IsFirst") == 1 && j.Offers("TabPrivacy"));
        journey.Click("TabPrivacy", "shows the privacy text", j => j.Offers("PrivacyText") && !j.Offers("RulesText"));
        journey.Click("TabTerms", "shows the terms", j => j.Offers("TermsText") && !j.Offers("PrivacyText"));
        journey.Click("TabRules", "shows the rules again", j => j.Offers("RulesText") && !j.Offers("TermsText"));
        journey.Click("AcceptCheckRow", "ticks the consent, which brings the accept button", j => j.Offers("AcceptRulesButton"));
        journey.Click("AcceptCheckRowTicked", "takes the tick back, and the accept button goes", j => !j.Offers("AcceptRulesButton"));
        journey.Click("AcceptCheckRow", "ticks the consent again", j => j.Offers("AcceptRulesButton"));
        journey.Click("AcceptRulesButton", "records the consent and closes the rules", j => j.SavedInt("IsSecond") == 1 && j.Offers("ProfileOK"));
        journey.Click("FullNameBox", "puts the keyboard focus into the name box", j => j.FocusOn("FullNameBox"));
        journey.Click("GoogleMailBox", "puts the keyboard focus into the e-mail box", j => j.FocusOn("GoogleMailBox"));
        journey.Click("WalletBox", "puts the keyboard focus into the wallet box", j => j.FocusOn("WalletBox"));
        journey.Click("ProfileOK", "records the profile and closes it", j => j.SavedInt("IsThird") == 1 && j.Offers("RentN1"));
        journey.Click("RentN1", "rents an N1 miner into slot 1", j => j.SavedFloat("zan1") == 1.1f);
        journey.Click("RentN2", "rents an N2 miner into slot 2", j => j.SavedFloat("zan2") == 1.2f);
        journey.Click("RentN5", "rents an N5 miner into slot 3", j => j.SavedFloat("zan3") == 1.3f);
        journey.Click("RentN9", "rents an N9 miner into slot 4", j => j.SavedFloat("zan4") == 1.4f);
        // A top-up's receipt returns the screen to the home panel when its countdown ends, and receipts
        // that overlap share one countdown, which each of them counts down: clicked one after another,
        // the top-ups close by themselves before the last one, sooner the slower the clicks come. So
        // each top-up is clicked on the top-ups opened afresh, with no countdown running, where nothing
        // closes them but the click; and its receipt is seen to end on the home panel.
        foreach (var amount in new[] { 10, 20, 30, 50, 75, 100, 200 })
        {
            journey.Click("NavTopUp", "opens the top-ups", j => j.Offers("TopUp10"));
            var before = journey.SavedFloat("balbit") ?? 0;
            journey.Click("TopUp" + amount.ToString(CultureInfo.InvariantCulture), $"credits {amount} QMX",
                j => j.SavedFloat("balbit") is { } now && now >= before + amount - 0.01f && now < before + amount + 1);
            journey.WaitUntil($"the receipt of {amount} QMX ends on the home panel", j => !j.Offers("TopUp10") && j.Offers("RentN1"));
        }
        journey.Click("NavTopUp", "opens the top-ups once more", j => j.Offers("TopUp10"));
        journey.Click("NavHome", "closes the top-ups", j => !j.Offers("TopUp10") && j.Offers("RentN1"));
        journey.Click("NavAccount", "opens the account strip", j => j.Offers("EditProfileButton"));
        journey.Click("EditProfileButton", "opens the profile", j => j.Offers("ProfileOK") && j.Offers("ProfileCancel"));
        journey.Click("ProfileCancel", "closes the profile unchanged", j => !j.Offers("ProfileOK"));
        journey.Click("EditProfileButton", "opens the profile again", j => j.Offers("ProfileOK"));
        journey.Click("ProfileOK", "closes the profile", j => !j.Offers("ProfileOK"));
        journey.Click("NavRules", "opens the rules, accepted", j => j.Offers("TabRules") && j.Offers("RulesClose"));
        journey.Click("RulesClose", "closes the rules", j => !j.Offers("TabRules"));
        journey.Click("NavWithdraw", "opens the withdrawal", j => j.Offers("WithdrawButton"));
        journey.Click("AmountBox", "puts the keyboard focus into the amount box", j => j.FocusOn("AmountBox"));
        journey.Type("10");
        var balance = journey.SavedFloat("balbit") ?? 0;
        journey.Click("WithdrawButton", "books a withdrawal of 10 QMX, shows its receipt and sends its e-mail",
            j => j.SavedFloat("balbit") is { } now && Math.Abs(now - (balance - 10)) < 0.01f && j.Offers("WithdrawalReceiptOK") && j.Posts == 1);
        journey.Click("SendEmailButton", "sends the e-mail again", j => j.Posts == 2);
        journey.Click("WithdrawalReceiptOK", "closes the receipt", j => !j.Offers("WithdrawalReceiptOK"));
        journey.Click("NavQuit", "opens the quit panel", j => j.Offers("QuitCancel"));
        journey.Click("QuitCancel", "closes the quit panel", j => !j.Offers("QuitCancel"));
        journey.Click("NavQuit", "opens the quit panel again", j => j.Offers("QuitConfirm"));
        journey.Click("QuitConfirm", "ends the program", j => !j.Session.Running);

        var (code, output) = s.Finish();
        Assert.True(code == 0, "the program did not end normally:\n" + output);
        Assert.True(journey.Problems.Count == 0, $"on {width}x{height} at {dpi} dpi:\n" + string.Join("\n", journey.Problems));
    }

    /// <summary>One run of the window on a managed display, clicked through button by button.</summary>
    private sealed class Journey(WindowSession session, ManagedDisplay display, LoopbackServer server, string screen)
    {
        /// <summary>A folder to keep every picture checked in, to look at when a check fails; none when the variable is not set.</summary>
        private static readonly string? Keep = System.Environment.GetEnvironmentVariable("QUILLMOOR_SCREENFIT_CAPTURES");
        /// <summary>A folder where a click that did not act leaves the window's picture, its layout report and its log; none when not set.</summary>
        private static readonly string? Evidence = System.Environment.GetEnvironmentVariable("QUILLMOOR_SCREENFIT_EVIDENCE");
        private static readonly TimeSpan ActLimit = TimeSpan.FromSeconds(6);
        private readonly HashSet<string> misdrawn = new();
        private string window = "";
        private int step;

        public WindowSession Session => session;
        /// <summary>What did not hold and did not stop the journey: a window that does not fit, a button drawn elsewhere, a squashed circle.</summary>
        public List<string> Problems { get; } = new();
        public int Posts => server.Requests.Count(r => r.Method == "POST");

        public bool Offers(string name) => session.Spots().Any(sp => sp.Name == name && sp.Reachable);

        public bool FocusOn(string name) => session.Spots().Any(sp => sp.Name == name && sp.Focused);

        public int? SavedInt(string key) => session.Saved().TryGetValue(key, out var v) ? v.Int : null;

        public float? SavedFloat(string key) => session.Saved().TryGetValue(key, out var v) ? v.Float : null;

        /// <summary>Waits for the window's first layout report and for the window manager to have framed the window.</summary>
        public void WaitForWindow()
        {
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!File.Exists(session.LayoutReportPath))
            {
                if (!session.Running) throw new InvalidOperationException("the program ended before it showed its window:\n" + session.Output());
                if (DateTime.UtcNow > until) throw new TimeoutException("no layout report within 30 s:\n" + session.Output());
                Thread.Sleep(50);
            }
            window = display.FindWindow(session.ProcessId, "Quillmoor");
            display.FrameExtents(window);
        }

        /// <summary>The window with its frame lies inside the work area of the screen.</summary>
        public void CheckFit()
        {
            var area = display.WorkArea;
            var inside = display.Geometry(window);
            var (left, right, top, bottom) = display.FrameExtents(window);
            var outer = new PixelRect(inside.X - left, inside.Y - top, inside.Width + left + right, inside.Height + top + bottom);
            if (!area.Contains(outer))
                Problems.Add($"the window with its frame ({outer}) does not fit the work area ({area})");
        }

        public void Type(string text)
        {
            display.Xdotool("type", "--delay", "60", text);
        }

        /// <summary>
        /// Checks the picture of every button on offer, then clicks <paramref name="name"/> at its
        /// reported centre with no pause between press and release, and waits for the click to act.
        /// </summary>
        public void Click(string name, string acts, Func<Journey, bool> done, bool circle = false)
        {
            WaitForOffer(name);
            var (shot, spots) = Look();
            step++;
            if (!string.IsNullOrEmpty(Keep))
            {
                Directory.CreateDirectory(Keep);
                shot.SavePpm(Path.Combine(Keep, $"{screen}-{step:00}-{name}.ppm"));
            }
            var target = spots.FirstOrDefault(sp => sp.Name == name && sp.Reachable)
                ?? throw new Xunit.Sdk.XunitException($"{name} went off the screen while the journey was looking at it; the screen offers "
                    + string.Join(", ", spots.Where(sp => sp.Reachable).Select(sp => sp.Name)));
            foreach (var spot in spots.Where(sp => sp.Reachable && sp.Kind == "button"))
                CheckDrawn(shot, spot, spots);
            if (circle) CheckCircle(shot);
            var (x, y) = target.Centre;
            display.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
            var until = DateTime.UtcNow + ActLimit;
            while (!done(this))
            {
                if (DateTime.UtcNow > until)
                {
                    KeepEvidence(name);
                    throw new Xunit.Sdk.XunitException($"a click at ({x}, {y}) on {name}, reported at {Rect(target)}, did not act: it {acts}. "
                        + (Problems.Count > 0 ? "Found before:\n" + string.Join("\n", Problems) + "\n" : "")
                        + "The screen offers " + string.Join(", ", session.Spots().Where(sp => sp.Reachable).Select(sp => sp.Name))
                        + ". The window's log ends:\n" + string.Join("\n", session.Log().Split('\n').TakeLast(20)));
                }
                if (!session.Running && name != "QuitConfirm") throw new InvalidOperationException("the program ended:\n" + session.Output());
                Thread.Sleep(30);
            }
        }

        /// <summary>Waits for what the screen shows by itself, with no click: the end of a receipt.</summary>
        public void WaitUntil(string what, Func<Journey, bool> done)
        {
            var until = DateTime.UtcNow + ActLimit;
            while (!done(this))
            {
                if (DateTime.UtcNow > until)
                    throw new Xunit.Sdk.XunitException($"{what}: not within {ActLimit.TotalSeconds} s; the screen offers "
                        + string.Join(", ", session.Spots().Where(sp => sp.Reachable).Select(sp => sp.Name)));
                if (!session.Running) throw new InvalidOperationException("the program ended:\n" + session.Output());
                Thread.Sleep(30);
            }
        }

        /// <summary>The window's picture, its layout report and its log, where <see cref="Evidence"/> names a folder.</summary>
        private void KeepEvidence(string name)
        {
            if (string.IsNullOrEmpty(Evidence)) return;
            Directory.CreateDirectory(Evidence);
            var stem = Path.Combine(Evidence, $"{screen}-{step:00}-{name}");
            File.WriteAllText(stem + ".log", session.Log());
            if (File.Exists(session.LayoutReportPath)) File.Copy(session.LayoutReportPath, stem + "-layout.json", overwrite: true);
            if (session.Running) Capture().SavePpm(stem + ".ppm");
        }

        private Spot WaitForOffer(string name)
        {
            var until = DateTime.UtcNow + ActLimit;
            while (true)
            {
                if (session.Spots().FirstOrDefault(sp => sp.Name == name && sp.Reachable) is { } spot) return spot;
                if (DateTime.UtcNow > until)
                    throw new Xunit.Sdk.XunitException($"{name} is not on offer; the screen offers "
                        + string.Join(", ", session.Spots().Where(sp => sp.Reachable).Select(sp => sp.Name)));
                Thread.Sleep(30);
            }
        }

        /// <summary>
        /// The window's pixels and the layout report of the same screen: the report read before and
        /// after the picture, and the picture taken again if a button or box changed in between (the
        /// ticker's text moves all the time and is left out of the comparison).
        /// </summary>
        private (WindowCapture Shot, IReadOnlyList<Spot> Spots) Look()
        {
            IEnumerable<Spot> Still(IReadOnlyList<Spot> spots) => spots.Where(sp => sp.Kind != "scroll");
            for (var attempt = 1; ; attempt++)
            {
                var before = session.Spots();
                var shot = Capture();
                var after = session.Spots();
                if (Still(before).SequenceEqual(Still(after))) return (shot, after);
                if (attempt == 5) throw new Xunit.Sdk.XunitException("the screen's buttons did not keep still for the time of a picture, five times over");
            }
        }

        /// <summary>The window's pixels with the pointer off the window, so that nothing shows its hover look.</summary>
        private WindowCapture Capture()
        {
            var screen = new PixelRect(0, 0, display.Width, display.Height);
            var at = display.Geometry(window);
            var corner = new[] { (0, 0), (display.Width - 1, 0), (0, display.Height - 1), (display.Width - 1, display.Height - 1) }
                .FirstOrDefault(c => !at.Contains(c.Item1, c.Item2), (-1, -1));
            if (corner.Item1 >= 0 && screen.Contains(corner.Item1, corner.Item2))
                display.Xdotool("mousemove", corner.Item1.ToString(CultureInfo.InvariantCulture), corner.Item2.ToString(CultureInfo.InvariantCulture));
            // Time for the frame that the pointer's leaving and the last click's change bring.
            Thread.Sleep(300);
            return display.Capture(window);
        }

        /// <summary>
        /// The button's fill lies along the inside of each of its reported edges, and does not go on
        /// past any edge (where what lies outside is neither off the window nor another reported region).
        /// </summary>
        private void CheckDrawn(WindowCapture shot, Spot spot, IReadOnlyList<Spot> spots)
        {
            if (misdrawn.Contains(spot.Name)) return;
            var r = new PixelRect((int)MathF.Round(spot.X), (int)MathF.Round(spot.Y), (int)MathF.Round(spot.Width), (int)MathF.Round(spot.Height));
            var inset = Math.Clamp((int)MathF.Round(0.15f * Math.Min(r.Width, r.Height)), 5, 12);
            const int Out = 3;
            var others = spots.Where(sp => sp.Reachable && sp.Name != spot.Name).ToList();
            bool InOther(int x, int y) => others.Any(o => x >= o.X && x < o.X + o.Width && y >= o.Y && y < o.Y + o.Height);

            // Each edge as a run of pixels along its middle three fifths, at a distance d inside (positive) or outside (negative).
            IEnumerable<(int, int)> Edge(int side, int d)
            {
                var horizontal = side is 0 or 1;
                var length = horizontal ? r.Width : r.Height;
                for (var i = length / 5; i < length - length / 5; i++)
                    yield return side switch
                    {
                        0 => (r.X + i, r.Y + d),
                        1 => (r.X + i, r.Bottom - 1 - d),
                        2 => (r.X + d, r.Y + i),
                        _ => (r.Right - 1 - d, r.Y + i),
                    };
            }
            string[] sides = ["top", "bottom", "left", "right"];
            var insides = Enumerable.Range(0, 4).Select(side => shot.Mode(Edge(side, inset))).ToList();
            if (insides.Any(m => m == null))
            {
                Misdrawn(spot, $"{spot.Name}: its reported rectangle {Rect(spot)} is not all inside the window ({shot.Width}x{shot.Height})");
                return;
            }
            var fill = insides[0]!.Value.Colour;
            for (var side = 0; side < 4; side++)
            {
                var (colour, share) = insides[side]!.Value;
                if (!WindowCapture.Near(colour, fill) || share < 0.6)
                {
                    Misdrawn(spot, $"{spot.Name}: no one fill along the inside of its reported rectangle {Rect(spot)}: #{fill:X6} along the top, "
                        + $"#{colour:X6} ({share:P0} of it) along the {sides[side]}");
                    return;
                }
            }
            for (var side = 0; side < 4; side++)
            {
                var outside = Edge(side, -Out).ToList();
                if (outside.Any(p => !shot.Inside(p.Item1, p.Item2) || InOther(p.Item1, p.Item2))) continue;
                var mode = shot.Mode(outside)!.Value;
                if (WindowCapture.Near(mode.Colour, fill) && mode.Share > 0.6)
                {
                    Misdrawn(spot, $"{spot.Name}: its fill #{fill:X6} goes on past the {sides[side]} edge of its reported rectangle {Rect(spot)}");
                    return;
                }
            }
        }

        private void Misdrawn(Spot spot, string what)
        {
            misdrawn.Add(spot.Name);
            Problems.Add(what);
        }

        /// <summary>The largest disc of the accent colour in the upper half of the window is as wide as it is high.</summary>
        private void CheckCircle(WindowCapture shot)
        {
            var regions = shot.Regions(Accent, new PixelRect(0, 0, shot.Width, shot.Height / 2));
            if (regions.Count == 0 || regions[0].Box.Width < 20)
            {
                Problems.Add("the welcome page's emblem, a disc of #F5B942, is not in the upper half of the window");
                return;
            }
            var box = regions[0].Box;
            if (Math.Abs(box.Width - box.Height) > 2)
                Problems.Add($"the welcome page's round emblem is drawn {box.Width} x {box.Height} px, at ({box.X}, {box.Y})");
        }

        private static string Rect(Spot s) => string.Create(CultureInfo.InvariantCulture, $"{s.Width:0}x{s.Height:0} at ({s.X:0}, {s.Y:0})");
    }
}

/// <summary>
/// A case of <see cref="ScreenFitTests"/>: it starts its own X server and window manager, so it needs
/// no display of the test run's, only the programs; skipped, saying which is missing, without them.
/// The six cases take four or five minutes together (each top-up waits for its receipt to end): they
/// run when QUILLMOOR_SCREEN_FIT is 1, which .ci/run sets in a step of their own.
/// </summary>
public sealed class ScreenFitTheoryAttribute : TheoryAttribute
{
    private static readonly string[] Programs = ["Xvfb", "openbox", "xdotool", "xprop", "xrdb", "xwininfo", "xwd"];

    public ScreenFitTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the managed-screen tests run X servers of their own, on Linux";
        else if (Environment.GetEnvironmentVariable("QUILLMOOR_SCREEN_FIT") != "1")
            Skip = "a run of its own: set QUILLMOOR_SCREEN_FIT=1 to run it (.ci/run does, in a step of its own)";
        else if (Programs.FirstOrDefault(p => !WindowEnvironment.OnPath(p)) is { } missing)
            Skip = $"{missing} is not installed: the managed-screen tests are skipped (.ci/run installs it)";
    }
}
