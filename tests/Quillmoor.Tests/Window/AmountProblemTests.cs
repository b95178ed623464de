/*
 * Tests the amount check in two layers: AmountRule.ProblemOf alone, then the line that
 * WindowStates gives under the refusal, without starting the program. The second layer goes
 * through the nested Withdrawal helper, which loads the layout, opens the panel and runs one
 * frame. Later steps change texts or visibility in the scene and then call States.Update, and Line
 * is read only after such a frame. The expected wording is taken from the layout's single
 * AmountProblems rule.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>What the line under a refused withdrawal says about the amount, on the app's own layout.</summary>
public class AmountProblemTests
{
    /// <summary>
    /// The upper limit is int.MaxValue: 2147483647 gives None and one more gives TooLarge, while
    /// -99999999999, far below int.MinValue, still gives None.
    /// </summary>
    [Theory]
    [InlineData("", AmountProblem.Empty)]
    [InlineData(" \t ", AmountProblem.Empty)]
    [InlineData("12abc", AmountProblem.NotWhole)]
    [InlineData("10.5", AmountProblem.NotWhole)]
    [InlineData("1 000", AmountProblem.NotWhole)]
    [InlineData("+", AmountProblem.NotWhole)]
    [InlineData("1\0", AmountProblem.NotWhole)]
    [InlineData("١٢", AmountProblem.NotWhole)]
    [InlineData("123456789012", AmountProblem.TooLarge)]
    [InlineData(" +2147483648 ", AmountProblem.TooLarge)]
    [InlineData("2147483647", AmountProblem.None)]
    [InlineData("-99999999999", AmountProblem.None)]
    [InlineData("5", AmountProblem.None)]
    [InlineData(" 25 ", AmountProblem.None)]
    public void An_amount_that_does_not_read_as_a_whole_number_says_why(string amount, AmountProblem problem)
    {
        Assert.Equal(problem, AmountRule.ProblemOf(amount));
    }

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "layout");

    private sealed class Withdrawal : IDisposable
    {
        public readonly SceneGraph Scene = LayoutLoader.LoadFolder(Folder).Scene;
        public readonly WindowStates States = new(WindowLook.FromFolder(Folder));
        private readonly DebugLog log = new(() => DateTime.UnixEpoch, null);

        public Withdrawal()
        {
            // The panel is shown and one idle frame run first, so that a later press arrives on a
            // panel already open.
            Find("Withdrawal").Shown = true;
            States.Update(Scene, log, FrameInput.None);
        }

        public SceneObject Find(string name) => Scene.Objects.First(o => o.Name == name && o.Source == null);

        public string? Line => States.TextOf((Label)Find("AmountProblem"));

        /// <summary>A frame after a press of Withdraw with <paramref name="amount"/> in the box, which wrote <paramref name="message"/>.</summary>
        public void Press(string amount, string message)
        {
            ((InputBox)Find("AmountBox")).Text = amount;
            ((Label)Find("WithdrawalMessage")).Text = message;
            // Both texts are in place before Update, so the frame that carries the press already
            // sees the amount and the message it led to.
            var input = new FrameInput();
            input.Presses.Add((Button)Find("WithdrawButton"));
            States.Update(Scene, log, input);
        }

        public void Frame() => States.Update(Scene, log, FrameInput.None);

        public void Dispose() => log.Dispose();
    }

    private const string Minimum = "Failed, Minimum withdrawal is 10 QMX.";

    [Theory]
    [InlineData("", Minimum, "empty")]
    [InlineData("12abc", Minimum, "notWhole")]
    [InlineData("123456789012", Minimum, "tooLarge")]
    [InlineData("5", Minimum, null)]
    [InlineData("25", "Failed, insufficient QMX.", null)]
    [InlineData("", "Withdraw has been successfull, Fee Node: 4 QMX.", null)]
    public void A_refusal_of_an_amount_that_is_no_number_gets_a_line_saying_what_was_wrong(string amount, string message, string? line)
    {
        using var w = new Withdrawal();
        w.Press(amount, message);
        var rule = w.States.Look.AmountProblems.Single();
        // Attribute arguments must be constants, so the rows carry a key that is turned into the
        // layout's text here; null expects no line, as for "5", which is a whole number.
        Assert.Equal(line switch { "empty" => rule.Empty, "notWhole" => rule.NotWhole, "tooLarge" => rule.TooLarge, _ => null }, w.Line);
    }

    [Fact]
    public void The_line_speaks_of_the_amount_refused_until_the_next_press_and_goes_with_the_refusal()
    {
        using var w = new Withdrawal();
        var rule = w.States.Look.AmountProblems.Single();
        w.Press("", Minimum);
        // Typing into the box afterwards changes nothing until Withdraw is pressed again.
        ((InputBox)w.Find("AmountBox")).Text = "123456789012";
        w.Frame();
        Assert.Equal(rule.Empty, w.Line);
        w.Press("123456789012", Minimum);
        Assert.Equal(rule.TooLarge, w.Line);
        // Closing the panel and opening it again leaves the old refusal, and its line, out of date.
        w.Find("Withdrawal").Shown = false;
        // This frame runs while the panel is hidden; without it, hiding and showing would both
        // fall between two updates and WindowStates could not see the closing. The message label
        // still holds the refusal afterwards, yet Line must be null.
        w.Frame();
        w.Find("Withdrawal").Shown = true;
        w.Frame();
        Assert.Null(w.Line);
    }
}
