using System.Globalization;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Under Mesa's software OpenGL the window asks for two rasteriser threads, not one per core, and a
/// count the environment gives is kept. Read from the threads the running program really has, as
/// the variable must reach Mesa through the process's own environment.
/// </summary>
[Collection("window")]
public class SoftwareRasterTests
{
    [WindowTheory]
    [InlineData(null, 2)]
    [InlineData("3", 3)]
    public void The_software_renderer_rasterises_with_two_threads_unless_told_otherwise(string? given, int expected)
    {
        using var s = new WindowSession();
        s.Record(("balbit", 5f));
        if (given != null) s.Environment["LP_NUM_THREADS"] = given;
        s.Start(frames: 10_000_000);
        s.WaitForFirstFrame();
        var log = s.Log();
        var line = log.Split('\n').FirstOrDefault(l => l.Contains("Window: OpenGL by ", StringComparison.Ordinal));
        Assert.True(line != null, "no line names the OpenGL driver:\n" + log);
        var threads = Directory.GetDirectories($"/proc/{s.ProcessId.ToString(CultureInfo.InvariantCulture)}/task")
            .Count(t => File.ReadAllText(Path.Combine(t, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
        if (line.Contains("llvmpipe", StringComparison.Ordinal))
        {
            Assert.Contains($"rasterising with {expected} threads", line);
            Assert.Equal(expected, threads);
        }
        else Assert.Equal(0, threads);
    }
}
