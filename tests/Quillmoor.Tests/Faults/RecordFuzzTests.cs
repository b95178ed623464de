/*
 * Feeds damaged record files to the app and checks that it starts, runs and exits. Each test
 * generates contents (random bytes, a shortened valid record, or one with a single bit flipped)
 * and passes them to StartsSafelyOn, which opens the app in a fresh temporary folder. RecordFile's
 * own verdict on the bytes decides which outcome is expected, since damage need not make a file
 * unreadable.
 */
using CsCheck;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Faults;

/// <summary>Damaged record files never crash the start and are never lost.</summary>
public class RecordFuzzTests
{
    private static readonly byte[] Good = RecordFile.Serialize(new Dictionary<string, PrefValue>
    {
        ["balbit"] = PrefValue.Of(123.456f),
        ["zan1"] = PrefValue.Of(1.1f),
        ["zan2"] = PrefValue.Of(1.4f),
        ["miner1"] = PrefValue.Of(1f),
        ["miner9"] = PrefValue.Of(1f),
        ["name"] = PrefValue.Of("Ада 李"),
        ["IsFirst"] = PrefValue.Of(1),
    });

    /// <summary>Starts the app on the given file content and checks the promise: no crash, and an unusable file kept as it was.</summary>
    private static void StartsSafelyOn(byte[] content)
    {
        using var dir = new TempFolder();
        var path = dir.File(RecordFile.FileName);
        File.WriteAllBytes(path, content);
        // Read before the app opens the folder, so the verdict concerns the bytes as written.
        var usable = new RecordFile(dir.Path).Read().Problem == null;
        using var run = AppRun.Open(Desktop.AppSetup.Options(dir.Path, System.Globalization.CultureInfo.GetCultureInfo("en-US"),
            new Quillmoor.Platform.Services.SystemRandom(1), _ => new Quillmoor.Platform.Services.SystemWallClock(), null,
            new Dictionary<string, string>()));
        run.Start();
        for (var i = 1; i <= 3; i++) run.Frame(i * 0.5, FrameInput.None);
        if (usable)
        {
            Assert.False(run.RecordWasBad);
            // Compared before Exit, so this covers the start and the three frames only.
            Assert.Equal(content, File.ReadAllBytes(path));
        }
        else
        {
            Assert.True(run.RecordWasBad);
            var aside = Directory.GetFiles(dir.Path, "record.corrupt-*.json");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllBytes(aside[0]));
            Assert.NotEmpty(run.Notices);
        }
        run.Exit();
        // In both branches the folder must end with a record that reads without a problem.
        Assert.Null(new RecordFile(dir.Path).Read().Problem);
    }

    [Fact]
    public void Random_bytes_never_crash_the_start() =>
        Gen.Byte.Array[0, 400].Sample(StartsSafelyOn, iter: 60);

    /// <summary>
    /// The cut runs from 0 (an empty file) to one byte short, so the whole record never comes up.
    /// </summary>
    [Fact]
    public void Truncations_never_crash_the_start() =>
        Gen.Int[0, Good.Length - 1].Sample(n => StartsSafelyOn(Good[..n]), iter: 60);

    [Fact]
    public void Bit_flips_never_crash_the_start() =>
        Gen.Select(Gen.Int[0, Good.Length - 1], Gen.Int[0, 7]).Sample((at, bit) =>
        {
            var copy = (byte[])Good.Clone();
            copy[at] ^= (byte)(1 << bit);
            StartsSafelyOn(copy);
        }, iter: 80);
}
