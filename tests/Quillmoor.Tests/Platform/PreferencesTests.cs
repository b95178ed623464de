/*
 * Checks the preference store without the app around it: typed reads from memory, saves through a
 * record file in a temporary folder, and the lock that gives a folder to one holder at a time. The
 * save test depends on its order: a write is blocked, the failure is checked, the block is
 * removed, and the second save must carry what the first could not.
 */
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests.Platform;

public class PreferencesTests
{
    [Fact]
    public void Missing_keys_and_keys_of_another_kind_read_as_defaults()
    {
        var prefs = Preferences.InMemory();
        Assert.Equal(0, prefs.GetInt("IsFirst"));
        Assert.Equal(0f, prefs.GetFloat("balbit"));
        Assert.Equal("", prefs.GetString("name"));
        // The key now exists but holds text, so the float read must give 0 instead of throwing.
        prefs.SetString("balbit", "ten");
        Assert.Equal(0f, prefs.GetFloat("balbit"));
        prefs.SetFloat("Balbit", 2f);
        Assert.Equal(0f, prefs.GetFloat("balbit")); // keys are case-sensitive
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_next_save_writes_everything()
    {
        using var dir = new TempFolder();
        var log = new List<string>();
        var file = new RecordFile(dir.Path);
        var prefs = new Preferences(file, new Dictionary<string, PrefValue>(), log.Add);
        prefs.SetFloat("balbit", 10f);
        // A folder where the temporary file must go makes the write fail, whoever runs the test.
        var blocker = Path.Combine(dir.Path, $".record.{Environment.ProcessId}.tmp");
        Directory.CreateDirectory(blocker);
        Assert.False(prefs.Save());
        Assert.True(prefs.Unsaved);
        Assert.Single(log, l => l.StartsWith("Save failed", StringComparison.Ordinal));
        Assert.False(File.Exists(file.FilePath));

        // The balance is not set again after the failure, so reading 10 back shows that the failed
        // save kept it.
        Directory.Delete(blocker);
        prefs.SetInt("IsFirst", 1);
        Assert.True(prefs.Save());
        var read = file.Read().Values;
        Assert.Equal(10f, read["balbit"].Float);
        Assert.Equal(1, read["IsFirst"].Int);
    }

    [Fact]
    public void A_second_lock_on_the_same_folder_is_refused_until_the_first_is_released()
    {
        using var dir = new TempFolder();
        // The first lock is released at this block's closing brace, which is what lets the later
        // take succeed.
        using (var first = RecordLock.TryTake(dir.Path, out _))
        {
            Assert.NotNull(first);
            Assert.Null(RecordLock.TryTake(dir.Path, out var reason));
            Assert.Contains("already running", reason);
        }
        using var again = RecordLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }
}
