/*
 * Starts the operator service with a free-space floor that no disk can meet, posts three forms,
 * and checks the replies, the log, the store and a text download to show that the guard stops
 * forms but not text reads.
 */
using System.Globalization;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class DiskGuardTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task Below_the_free_space_to_keep_forms_get_507_logged_once_and_texts_are_still_served()
    {
        var logs = new RecordingLogger();
        var settings = OperatorInstance.Settings(folders);
        // More than any disk holds, so the guard is always below it.
        settings["Operator:Limits:MinFreeDiskBytes"] = (1L << 62).ToString(CultureInfo.InvariantCulture);
        await using var service = await OperatorInstance.StartAsync(settings, logs);

        var replies = new List<(int, string)>();
        // Several refusals are needed for the log check below: a line per refusal would give three
        // matches, and Assert.Single accepts exactly one.
        for (var n = 0; n < 3; n++)
        {
            replies.Add(await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(n))));
        }

        Assert.All(replies, r => Assert.Equal(507, r.Item1));
        Assert.All(replies, r => Assert.Contains("disk space", r.Item2));
        Assert.Single(logs.Lines, l => l.Text.Contains("MinFreeDiskBytes"));
        Assert.Empty(service.Store.All());
        Assert.Equal(OperatorFolders.Texts["/quillmoor/rules.txt"], await service.Client.GetStringAsync("/quillmoor/rules.txt"));
    }
}
