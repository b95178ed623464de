using Quillmoor.Platform.Net;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;
using Xunit.Sdk;

namespace Quillmoor.Tests.Platform;

/// <summary>
/// Controller code that throws is logged and the app goes on, but a test session does not let it pass:
/// the test fails unless it says that it expects the failure.
/// </summary>
public class FailureReportTests
{
    private static readonly string Closed = $"http://127.0.0.1:{LoopbackServer.NoListener}";

    private const string Withdraw = """
        type Withdrawscript.amount "10"
        frame
        press Withdrawscript.WithdrawalPayment
        frame

        """;

    /// <summary>A session whose host has lost its web client, so that the withdrawal's e-mail routine throws.</summary>
    private static HeadlessSession Broken()
    {
        var app = new HeadlessSession();
        app.Run($"setting texthost {Closed}\nsetting mailrelay {Closed}\npref float balbit 100\nstart\nframe");
        app.App.Options.Web = null;
        return app;
    }

    [Fact]
    public void A_session_fails_the_test_when_controller_code_throws()
    {
        using var app = Broken();
        var e = Assert.ThrowsAny<XunitException>(() => app.Run(Withdraw));
        Assert.Contains("controller code failed", e.Message);
        Assert.Contains("The host provides no WebClient.", e.Message);
        // The app logged it and went on: the withdrawal is booked.
        Assert.Contains(app.LogLines(), l => l.Contains("The host provides no WebClient.", StringComparison.Ordinal));
        Assert.Equal(90f, app.App.Prefs.GetFloat("balbit"));
    }

    [Fact]
    public void A_session_that_expects_failures_goes_on_and_can_look_at_them()
    {
        using var app = Broken();
        app.ExpectFailures = true;
        app.Run(Withdraw + Withdraw);
        Assert.Equal(2, app.Failures.Count);
        Assert.All(app.Failures, f => Assert.Contains("InvalidOperationException: The host provides no WebClient.", f));
    }

    [Fact]
    public void A_failure_in_an_earlier_run_of_the_same_script_is_not_missed()
    {
        using var app = Broken();
        // The failing run ends within the script, and a new run starts after it.
        var e = Assert.ThrowsAny<XunitException>(() => app.Run(Withdraw + "stop\nstart\nframe"));
        Assert.Contains("The host provides no WebClient.", e.Message);
    }
}
