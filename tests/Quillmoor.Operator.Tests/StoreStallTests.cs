using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>A database that another process keeps locked.</summary>
public sealed class StoreStallTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task While_another_process_holds_the_database_lock_texts_are_served_and_forms_get_503_never_0()
    {
        var settings = OperatorInstance.Settings(folders);
        settings["Operator:StoreTimeout"] = "00:00:10";
        await using var service = await OperatorInstance.StartAsync(settings);

        List<Task<(int Status, string Body)>> posts;
        string text;
        await using (await SqliteLockHolder.LockAsync(folders.Database))
        {
            // More forms than the store works on at once, all waiting for the lock.
            posts = Enumerable.Range(0, 16).Select(n => AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(n)))).ToList();
            text = await service.Client.GetStringAsync("/quillmoor/supply.txt");
            // The text came while every form was still waiting for the store.
            Assert.DoesNotContain(posts, p => p.IsCompleted);
            await Task.WhenAll(posts);
        }

        Assert.Equal(OperatorFolders.Texts["/quillmoor/supply.txt"], text);
        Assert.All(posts, p => Assert.Equal(503, p.Result.Status));
        Assert.Empty(service.Store.All());
        // Once the lock is gone the same form is taken.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(0))));
    }
}
