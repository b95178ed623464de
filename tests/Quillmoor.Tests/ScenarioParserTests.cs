/*
 * Feeds script text to ScenarioParser and compares the typed commands it returns with ones built
 * by hand, without starting an app. Lines is the table of accepted lines, and
 * Each_line_becomes_one_command_with_its_arguments_read runs through it. An expected command
 * includes its ScriptLine, so the line number, source text and command word are checked along with
 * the arguments. Parse reads for the headless runner and ParseForWindow for a window; the key
 * tests pin down where the two differ.
 */
using System.Globalization;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Tests;

/// <summary>Scripts read into typed commands, with nothing of a host: what a window could play as well as the headless runner.</summary>
public class ScenarioParserTests
{
    /// <summary>
    /// Builds the script position an expected command must carry. The source is the line without
    /// its outer blanks but with its inner ones kept: "\tframe   0 " becomes "frame   0".
    /// </summary>
    private static ScriptLine At(string source, string word, int number = 1) => new(number, source, word);

    /// <summary>
    /// Some entries fix a rule beyond the plain form. A hex float is taken as raw bits, so
    /// 0x3F8CCCCE names the float just above 1.1 (0x3F8CCCCD). A time may be a fraction, 1/4 giving
    /// 0.25, and frame without a count means 1 while 0 is allowed. The nan entry passes only if
    /// PrefValue equality treats NaN as equal to itself.
    /// </summary>
    public static TheoryData<string, ScenarioCommand> Lines() => new()
    {
        { "culture de-DE", new CultureCommand(At("culture de-DE", "culture"), CultureInfo.GetCultureInfo("de-DE")) },
        { "now 2025-02-03T09:05:00", new NowCommand(At("now 2025-02-03T09:05:00", "now"), new DateTime(2025, 2, 3, 9, 5, 0)) },
        { "seed -7", new SeedCommand(At("seed -7", "seed"), -7) },
        { "pref int IsFirst 1", new PrefCommand(At("pref int IsFirst 1", "pref"), "IsFirst", PrefValue.Of(1)) },
        { "pref float zan1 0x3F8CCCCE", new PrefCommand(At("pref float zan1 0x3F8CCCCE", "pref"), "zan1", PrefValue.Of(BitConverter.UInt32BitsToSingle(0x3F8CCCCE))) },
        { "pref float balbit 1.1", new PrefCommand(At("pref float balbit 1.1", "pref"), "balbit", PrefValue.Of(1.1f)) },
        { "pref string name \"a \\\"b\\\"\\n\"", new PrefCommand(At("pref string name \"a \\\"b\\\"\\n\"", "pref"), "name", PrefValue.Of("a \"b\"\n")) },
        { "setting mailrelay http://127.0.0.1:9", new SettingCommand(At("setting mailrelay http://127.0.0.1:9", "setting"), "mailrelay", "http://127.0.0.1:9") },
        { "start", new StartCommand(At("start", "start")) },
        { "frametime 1/4", new FrameTimeCommand(At("frametime 1/4", "frametime"), 0.25) },
        { "frame", new FrameCommand(At("frame", "frame"), 1) },
        { "\tframe   0 ", new FrameCommand(At("frame   0", "frame"), 0) },
        { "wait 2.5", new WaitCommand(At("wait 2.5", "wait"), 2.5) },
        { "settle", new SettleCommand(At("settle", "settle")) },
        { "press Buttonscript.HomeButton", new PressCommand(At("press Buttonscript.HomeButton", "press"), "Buttonscript.HomeButton") },
        { "type Withdrawscript.amount \"\\t10\"", new TypeCommand(At("type Withdrawscript.amount \"\\t10\"", "type"), "Withdrawscript.amount", "\t10") },
        { "key back", new BackKeyCommand(At("key back", "key")) },
        { "reload", new ReloadCommand(At("reload", "reload")) },
        { "stop", new StopCommand(At("stop", "stop")) },
        { "crash", new CrashCommand(At("crash", "crash")) },
        { "dump", new DumpCommand(At("dump", "dump")) },
        { "expect label Mainscript.balance1 \"0 QMX\"", new ExpectLabel(At("expect label Mainscript.balance1 \"0 QMX\"", "expect"), "Mainscript.balance1", "0 QMX") },
        { "expect hidden Buttonscript.Quit", new ExpectShown(At("expect hidden Buttonscript.Quit", "expect"), "Buttonscript.Quit", false) },
        { "expect saved float balbit nan", new ExpectValue(At("expect saved float balbit nan", "expect"), "balbit", PrefValue.Of(float.NaN), true) },
        { "expect missing outbox", new ExpectMissing(At("expect missing outbox", "expect"), "outbox") },
        { "expect nolog \"x\"", new ExpectLog(At("expect nolog \"x\"", "expect"), "x", false) },
        { "expect logcount \"\" 2", new ExpectLogCount(At("expect logcount \"\" 2", "expect"), "", 2) },
        { "expect cards 16", new ExpectCards(At("expect cards 16", "expect"), null, 16) },
        { "expect cards daskm9miner 0", new ExpectCards(At("expect cards daskm9miner 0", "expect"), "daskm9miner", 0) },
        { "shot docs/home.png", new ShotCommand(At("shot docs/home.png", "shot"), "docs/home.png") },
    };

    [Theory]
    [InlineData("key tab", "tab")]
    [InlineData("key shift+tab", "shift+tab")]
    [InlineData("key enter", "enter")]
    [InlineData("key space", "space")]
    [InlineData("key f12", "f12")]
    public void A_window_takes_the_keys_of_its_keyboard_and_the_headless_runner_does_not(string line, string key)
    {
        // The same line goes to both parsers: the window gets a KeyCommand holding the key name,
        // and the headless parser throws with the message it would give for an unknown key.
        Assert.Equal(new KeyCommand(At(line, "key"), key), Assert.Single(ScenarioParser.ParseForWindow(line)));
        Assert.Equal($"line 1: unknown key {key}", Assert.Throws<ScenarioException>(() => ScenarioParser.Parse(line)).Message);
    }

    /// <summary>
    /// Quotes matter for a key name: key tab is accepted in a window, but the quoted form is
    /// refused, with the name shown unquoted in the message.
    /// </summary>
    [Theory]
    [InlineData("key f5", "line 1: unknown key f5")]
    [InlineData("key \"tab\"", "line 1: unknown key tab")]
    [InlineData("shot home.jpg", "line 1: shot needs a FILE.png")]
    [InlineData("shot", "line 1: shot takes 1 argument(s)")]
    public void A_window_refuses_what_it_cannot_play(string line, string message)
    {
        Assert.Equal(message, Assert.Throws<ScenarioException>(() => ScenarioParser.ParseForWindow(line)).Message);
    }

    [Fact]
    public void The_back_key_is_the_same_command_in_a_window()
    {
        // The back key keeps its own command type in a window instead of becoming a KeyCommand, so
        // code that handles BackKeyCommand serves both.
        Assert.Equal(new BackKeyCommand(At("key back", "key")), Assert.Single(ScenarioParser.ParseForWindow("key back")));
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_line_becomes_one_command_with_its_arguments_read(string line, ScenarioCommand expected)
    {
        // Single also fails when a line yields no command or more than one.
        var command = Assert.Single(ScenarioParser.Parse(line));
        Assert.Equal(expected, command);
    }

    [Fact]
    public void A_match_is_against_the_whole_text_across_line_breaks()
    {
        // Whole is the compiled form used for matching, while Pattern keeps the text as written. A
        // plain search would find RFR123 inside xRFR123 and none inside nonesuch, so Whole has to
        // cover the full text for both alternatives.
        var match = Assert.IsType<ExpectMatch>(Assert.Single(ScenarioParser.Parse("expect match Withdrawscript.paymentC \"RFR[0-9]+|none\"")));
        Assert.Equal("RFR[0-9]+|none", match.Pattern);
        Assert.Matches(match.Whole, "RFR123");
        Assert.Matches(match.Whole, "none");
        Assert.DoesNotMatch(match.Whole, "xRFR123");
        Assert.DoesNotMatch(match.Whole, "nonesuch");
        // By default a dot does not match a line feed in .NET, so this passes only if Whole is
        // built to let it.
        Assert.Matches(Assert.IsType<ExpectMatch>(Assert.Single(ScenarioParser.Parse("expect match A.b \"a.b\""))).Whole, "a\nb");
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var commands = ScenarioParser.Parse("# set up\r\n\r\nstart\n   # indented comment\n\t\nframe 2\nstop");
        Assert.Equal([(3, "start"), (6, "frame"), (7, "stop")], commands.Select(c => (c.At.Number, c.At.Word)));
        Assert.Equal(new FrameCommand(At("frame 2", "frame", 6), 2), commands[1]);
    }
}
