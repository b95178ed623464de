using Quillmoor.Desktop;
using Quillmoor.Platform.Settings;

namespace Quillmoor.Tests;

/// <summary>The program's arguments: when the window closes by itself, and which settings they give.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("", false, 60)]
    [InlineData("--screenshot a.png", true, 60)]
    [InlineData("--frames 5", true, 5)]
    [InlineData("--frames 90 --screenshot a.png", true, 90)]
    [InlineData("--prefs folder --font f.ttf", false, 60)]
    public void The_window_closes_after_the_given_frames_only_when_asked(string args, bool exits, int frames)
    {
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
}
