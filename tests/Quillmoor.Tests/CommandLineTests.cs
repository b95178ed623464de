/*
 * Checks argument parsing at two levels. Three tests call CommandLine.Parse directly: good
 * arguments give options, and a wrong one gives null plus a message through the out parameter. The
 * last test runs the app through AppProcess and judges it by exit code, output and what it leaves
 * on disk.
 */
using Quillmoor.Desktop;
using Quillmoor.Platform.Settings;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests;

/// <summary>The program's arguments: when the window closes by itself, and which settings they give.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The rows without --frames expect 60 frames, yet only --screenshot or --frames turns the exit
    /// on: "--screenshot a.png" gives true and 60, "--prefs folder --font f.ttf" false and 60.
    /// </summary>
    [Theory]
    [InlineData("", false, 60)]
    [InlineData("--screenshot a.png", true, 60)]
    [InlineData("--frames 5", true, 5)]
    [InlineData("--frames 90 --screenshot a.png", true, 90)]
    [InlineData("--prefs folder --font f.ttf", false, 60)]
    public void The_window_closes_after_the_given_frames_only_when_asked(string args, bool exits, int frames)
    {
        // Dropping empty entries turns "" into no arguments at all; a plain split would pass one
        // empty argument.
        var options = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.NotNull(options);
        Assert.Null(error);
        Assert.Equal(exits, options.ExitAfterFrames);
        Assert.Equal(frames, options.Frames);
    }

    [Fact]
    public void The_two_settings_are_given_under_their_setting_names()
    {
        var options = CommandLine.Parse(["--text-host", "texts.example", "--mail-relay", "https://relay.example"], out _);
        Assert.NotNull(options);
        Assert.Equal("texts.example", options.Settings[SettingNames.TextHost]);
        Assert.Equal("https://relay.example", options.Settings[SettingNames.MailRelay]);
        // The count shows that settings not named on the command line get no entry.
        Assert.Equal(2, options.Settings.Count);
    }

    [Theory]
    [InlineData("--frames 0", "--frames needs a whole number above 0.")]
    [InlineData("--frames", "--frames needs a value.")]
    [InlineData("--frame 5", "Unknown argument --frame.")]
    public void A_wrong_argument_is_named(string args, string message)
    {
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// --help and --version answer on standard output and end with status 0, without a display and
    /// without touching the record folder, wherever they stand among the other arguments.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--version")]
    [InlineData("--frames 5 --version")]
    public void Help_and_version_answer_and_end_with_status_0(string args)
    {
        // The "record" folder is only named here, not created, so finding it at the end means the
        // program made it.
        using var dir = new TempFolder();
        var p = AppProcess.Start(["--prefs", dir.File("record"), .. args.Split(' ')]);
        var (code, output) = AppProcess.Finish(p, TimeSpan.FromSeconds(30));
        Assert.True(code == 0, output);
        // The pattern is anchored only at the start, so text may follow the three-part version
        // number.
        if (args.Contains("--version", StringComparison.Ordinal)) Assert.Matches(@"^Quillmoor \d+\.\d+\.\d+", output);
        else
        {
            Assert.StartsWith("usage: Quillmoor", output, StringComparison.Ordinal);
            foreach (var option in new[] { "--prefs", "--headless", "--script", "--text-host", "--mail-relay", "--version" }) Assert.Contains(option, output, StringComparison.Ordinal);
        }
        Assert.False(Directory.Exists(dir.File("record")), "the record folder was made");
    }
}
