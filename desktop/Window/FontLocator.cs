/*
 * Builds the FontChoice that GlyphCache draws with, by trying candidate paths in order of
 * preference and keeping the first that loads. Find settles the regular and bold faces at once,
 * but wraps the search for a wide-script font in a Lazy, so that its cost is paid only when a
 * character needs it. Candidate lists are iterators consumed by First, so a later path, or the
 * fc-match process behind a Linux path, is reached only when the search gets that far. Failures
 * become notes for the caller rather than exceptions.
 */
using System.Diagnostics;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Finds fonts on the system: fontconfig on Linux, the usual font folders on Windows and macOS,
/// or a file named on the command line.
/// </summary>
public static class FontLocator
{
    public static FontChoice Find(string? fontPath)
    {
        var notes = new List<string>();
        FontFile? regular = null, bold = null;
        if (fontPath != null)
        {
            // A font named by the caller serves as both regular and bold, so neither search below
            // runs; one that fails to load leaves both null and the system search goes ahead.
            regular = FontFile.TryLoad(fontPath, out var problem);
            if (regular == null) notes.Add($"Window: the font {fontPath} cannot be used ({problem}); looking for a system font.");
            else bold = regular;
        }
        regular ??= First(Candidates("sans-serif", false), notes);
        // Falling back to the same FontFile object matters: GlyphCache compares the two references
        // and then shares one face between both weights.
        bold ??= First(Candidates("sans-serif:weight=bold", true), notes) ?? regular;
        // Filled only while the Lazy runs, so a reader must take the Lazy's value before reading
        // these notes, as GlyphCache.OtherScripts does.
        var wideNotes = new List<string>();
        var wide = new Lazy<FontFile?>(() =>
        {
            var found = First(WideCandidates(), wideNotes);
            // fc-match names its nearest font even when none covers the language, which may be the
            // regular file again; that would add no characters, so it counts as no wide font.
            return found?.Path == regular?.Path ? null : found;
        });
        if (regular == null)
            notes.Add("Window: no TrueType font was found on this system; text is drawn with Raylib's built-in font, which has Latin letters only. Give one with --font FILE.ttf.");
        return new FontChoice(regular, bold, wide, notes, wideNotes);
    }

    private static FontFile? First(IEnumerable<string> paths, List<string> notes)
    {
        // fc-match often names a path that is also in the fixed list; Distinct keeps a broken font
        // from being tried and noted twice.
        foreach (var p in paths.Distinct())
        {
            // An absent file is normal for a guessed path and is skipped silently; only a file
            // that exists but fails to load earns a note.
            if (!File.Exists(p)) continue;
            var f = FontFile.TryLoad(p, out var problem);
            if (f != null) return f;
            notes.Add($"Window: the font {p} cannot be used ({problem}).");
        }
        return null;
    }

    private static IEnumerable<string> Candidates(string pattern, bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            // Asked first so that the user's fontconfig settings win over the fixed paths, which
            // serve when fc-match gives nothing or its font cannot be loaded.
            var matched = FcMatch(pattern);
            if (matched != null) yield return matched;
            foreach (var p in bold
                ? new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf" }
                : new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/TTF/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf" })
                yield return p;
        }
        else if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            foreach (var f in bold ? new[] { "segoeuib.ttf", "arialbd.ttf" } : new[] { "segoeui.ttf", "arial.ttf" })
                yield return Path.Combine(dir, f);
        }
        else if (OperatingSystem.IsMacOS())
        {
            foreach (var f in bold
                ? new[] { "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf" }
                : new[] { "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf", "/System/Library/Fonts/Geneva.ttf" })
                yield return f;
        }
    }

    /// <summary>Fonts with the CJK ideographs and other wide scripts, for characters the regular face lacks.</summary>
    private static IEnumerable<string> WideCandidates()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var matched = FcMatch("sans-serif:lang=zh-cn");
            if (matched != null) yield return matched;
            yield return "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
            yield return "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        }
        else if (OperatingSystem.IsWindows())
        {
            var dir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            yield return Path.Combine(dir, "msyh.ttc");
            yield return Path.Combine(dir, "simsun.ttc");
            yield return Path.Combine(dir, "malgun.ttf");
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return "/System/Library/Fonts/PingFang.ttc";
            yield return "/System/Library/Fonts/Supplemental/Arial Unicode.ttf";
            yield return "/Library/Fonts/Arial Unicode.ttf";
        }
    }

    /// <summary>
    /// Gives the path fc-match prints, or null when it cannot be started, runs past three seconds,
    /// exits with an error or prints nothing; callers then go on to their fixed paths.
    /// </summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var p = Process.Start(info);
            if (p == null) return null;
            // Reading starts before the wait, since a child blocked on a full output pipe would
            // never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000))
            {
                // Disposing a Process only releases the handle, so a stuck child has to be ended
                // explicitly.
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
