/*
 * Starts the service as a separate process and checks which data folder it picks, or how it
 * refuses to start without one. Each test gets a fresh temporary home folder, passed on through
 * Environment, so the real user's folders play no part. Two tests run the process to its end and
 * read its exit code and single error; the third leaves it running and reads its output.
 */
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>Where the real program keeps its requests, started as a process with its own home folder.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder home = new();
    private readonly OperatorFolders folders = new();

    public void Dispose()
    {
        home.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// The home folder has no .local/share until a test creates it, which the first row of
    /// MissingUserFolders depends on.
    /// </summary>
    private Dictionary<string, string?> Environment(string? xdgDataHome) => new()
    {
        ["HOME"] = home.Path,
        ["XDG_DATA_HOME"] = xdgDataHome,
        ["Operator__DataFolder"] = null,
        ["Operator__ContentFolder"] = folders.Content,
    };

    public static TheoryData<string, string?> MissingUserFolders => new()
    {
        { "no ~/.local/share", null },
        { "XDG_DATA_HOME names a folder that does not exist", "/nonexistent-quillmoor-data" },
    };

    [Theory]
    [MemberData(nameof(MissingUserFolders))]
    public async Task Without_a_user_data_folder_the_start_stops_with_an_error_that_asks_for_the_data_folder_setting(string name, string? xdgDataHome)
    {
        var run = await OperatorProcess.RunToEndAsync(["--Urls=http://127.0.0.1:0"], Environment(xdgDataHome));

        Assert.True(run.ExitCode == 1, $"{name}: exit {run.ExitCode}");
        var error = Assert.Single(run.Errors);
        Assert.Contains("Set Operator:DataFolder", error);
        // No database may turn up under the test's own output folder either, so a silent fallback
        // to the program folder would be caught.
        Assert.Empty(Directory.GetFiles(AppContext.BaseDirectory, "operator.db", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task A_relative_data_folder_is_refused()
    {
        var run = await OperatorProcess.RunToEndAsync(["--Urls=http://127.0.0.1:0", "--Operator:DataFolder=data"], Environment(null));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Operator:DataFolder 'data' is not an absolute path", Assert.Single(run.Errors));
    }

    [Fact]
    public async Task The_user_data_folder_is_used_when_it_exists_and_the_start_line_says_where_requests_are_stored()
    {
        var share = Directory.CreateDirectory(Path.Combine(home.Path, ".local", "share")).FullName;
        var expected = Path.Combine(share, "quillmoor-operator", "operator.db");
        await using var running = OperatorProcess.Start(["--Urls=http://127.0.0.1:0"], Environment(null));

        // If the process ends early the probe returns "exited", so the wait stops at once and the
        // next assert fails instead of running out the 60 seconds.
        var line = await Eventually.WaitForAsync(
            () => running.Output.FirstOrDefault(l => l.Contains("requests stored in")) ?? (running.HasExited ? "exited" : null),
            l => l is not null, "the start line", TimeSpan.FromSeconds(60));

        Assert.Contains($"requests stored in SQLite database {expected}", line);
        Assert.True(File.Exists(expected));
    }
}
