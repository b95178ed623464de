/*
 * Exercises the record file alone, in a fresh temporary folder for each case. Most tests write a
 * dictionary of values, read it back and compare exactly, or put broken bytes in place and check
 * that reading reports a problem instead of throwing. The caller of a failed read is expected to
 * move the bad file aside before writing again. The last two tests cover flushing the folder to
 * disk, and the final one goes through the preference store to show that a failed flush counts as
 * a failed save.
 */
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

public class RecordFileTests
{
    /// <summary>
    /// The values are kept as raw bits because float comparison would hide losses: -0 equals 0, and
    /// NaN payloads cannot be told apart by value.
    /// </summary>
    public static TheoryData<uint> FloatBits() => new()
    {
        0x3F8CCCCD, // 1.1
        0x3F8CCCCE, // the float just above 1.1
        0x7FC00000, // NaN
        0xFFC00001, // a NaN with sign and payload
        0x7F800000, // +inf
        0xFF800000, // -inf
        0x80000000, // -0
        0x00000001, // smallest subnormal
        0x7F7FFFFF, // largest finite
    };

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_come_back_bit_for_bit(uint bits)
    {
        using var dir = new TempFolder();
        var file = new RecordFile(dir.Path);
        file.Write(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(BitConverter.UInt32BitsToSingle(bits)) });
        var read = file.Read();
        Assert.Null(read.Problem);
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(read.Values["balbit"].Float));
    }

    /// <summary>
    /// The last two texts hold half of a surrogate pair, which plain UTF-8 cannot encode, so the
    /// record has to carry them in some escaped form to return them unchanged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Ada Lovelace")]
    [InlineData("Жанна 李小龍 Ελένη 🪙⛏️")]
    [InlineData("quote \" backslash \\ newline \n tab \t nul \0")]
    [InlineData("lone high \uD800 surrogate")]
    [InlineData("\uDC00 lone low first")]
    public void Strings_and_ints_come_back_exactly(string text)
    {
        using var dir = new TempFolder();
        var file = new RecordFile(dir.Path);
        file.Write(new Dictionary<string, PrefValue> { ["name"] = PrefValue.Of(text), ["IsFirst"] = PrefValue.Of(int.MinValue) });
        var read = file.Read();
        Assert.Null(read.Problem);
        Assert.Equal(text, read.Values["name"].Text);
        Assert.Equal(PrefKind.String, read.Values["name"].Kind);
        Assert.Equal(int.MinValue, read.Values["IsFirst"].Int);
    }

    [Fact]
    public void A_missing_file_is_an_empty_record()
    {
        using var dir = new TempFolder();
        var read = new RecordFile(dir.Path).Read();
        Assert.Null(read.Problem);
        Assert.Empty(read.Values);
    }

    /// <summary>
    /// The cases fail at different depths: some are not complete JSON, one is JSON of another
    /// shape, and the last two have the right format name but a value that cannot be used.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = RecordFile.Serialize(new Dictionary<string, PrefValue> { ["balbit"] = PrefValue.Of(10f), ["name"] = PrefValue.Of("Ada") });
        return new()
        {
            { "garbage", [0xDE, 0xAD, 0xBE, 0xEF, 0x00, 0x7B] },
            { "empty", [] },
            { "cut in half", good[..(good.Length / 2)] },
            { "other json", "{\"hello\": 1}"u8.ToArray() },
            { "wrong kind", "{\"format\":\"quillmoor-record\",\"keys\":{\"a\":{\"kind\":\"double\",\"value\":1}}}"u8.ToArray() },
            { "bad bits", "{\"format\":\"quillmoor-record\",\"keys\":{\"a\":{\"kind\":\"float\",\"bits\":\"0xZZ\"}}}"u8.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_reported_and_kept_aside(string what, byte[] content)
    {
        using var dir = new TempFolder();
        var file = new RecordFile(dir.Path);
        File.WriteAllBytes(file.FilePath, content);
        var read = file.Read();
        Assert.True(read.Problem != null, what);
        Assert.Empty(read.Values);
        // The time is passed in, so the expected name is fixed: 10:11:12 on 23 December 2026
        // becomes 20261223-101112.
        var aside = file.MoveAside(new DateTime(2026, 12, 23, 10, 11, 12));
        Assert.False(File.Exists(file.FilePath));
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains("20261223-101112", Path.GetFileName(aside));
        // A second bad file in the same second gets a name of its own.
        File.WriteAllBytes(file.FilePath, content);
        var second = file.MoveAside(new DateTime(2026, 12, 23, 10, 11, 12));
        Assert.NotEqual(aside, second);
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void A_save_replaces_the_whole_record_and_leaves_no_temporary_file()
    {
        using var dir = new TempFolder();
        var file = new RecordFile(dir.Path);
        // The second write leaves out b, so b must be gone afterwards; a merge with the old record
        // would keep it.
        file.Write(new Dictionary<string, PrefValue> { ["a"] = PrefValue.Of(1), ["b"] = PrefValue.Of(2) });
        file.Write(new Dictionary<string, PrefValue> { ["a"] = PrefValue.Of(3) });
        Assert.Equal(["a"], file.Read().Values.Keys);
        // The listing has no filter, so a leftover temporary file would show up as a second name.
        Assert.Equal([RecordFile.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Flushing_a_folder_that_cannot_be_opened_fails_and_names_the_reason()
    {
        // The expected text is the Unix error for a missing path, so the test ends early on
        // Windows.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        var gone = dir.File("gone");
        var e = Assert.Throws<IOException>(() => RecordFile.SyncFolder(gone));
        Assert.Contains(gone, e.Message);
        Assert.Contains("No such file or directory", e.Message);
    }

    [Fact]
    public void A_save_whose_folder_flush_fails_is_a_failed_save_and_the_next_save_writes_it_again()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var failing = true;
        // The second argument takes the place of the folder flush. It reads the captured flag at
        // each call, so clearing the flag later makes the same record file succeed.
        var file = new RecordFile(dir.Path, folder =>
        {
            if (failing) throw new IOException($"the folder {folder} could not be flushed to disk: Input/output error");
        });
        var prefs = new Preferences(file, new Dictionary<string, PrefValue>(), log.Add);
        prefs.SetFloat("balbit", 10f);
        Assert.False(prefs.Save());
        Assert.True(prefs.Unsaved);
        // A save that fails in the flush raises only the failure count; the count of saves stays
        // at 0.
        Assert.Equal((0, 1), (prefs.SaveCount, prefs.FailedSaves));
        Assert.Equal($"Save failed, will retry at the next save: the folder {dir.Path} could not be flushed to disk: Input/output error", Assert.Single(log));
        failing = false;
        Assert.True(prefs.Save());
        Assert.False(prefs.Unsaved);
        // A new record file reads from disk, so the value cannot come from the memory of the store
        // under test.
        Assert.Equal(10f, new RecordFile(dir.Path).Read().Values["balbit"].Float);
    }
}
