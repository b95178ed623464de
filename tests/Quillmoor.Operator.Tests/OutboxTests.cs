/*
 * Starts the service on temporary folders and checks through the file system how it treats
 * symbolic links and folder modes. The write test plants its link after the start, so that the
 * delivery of a posted form meets it; the other two prepare the folders first, because they check
 * what the start itself does. Results are read back as file contents, link targets and Unix modes,
 * next to what the store and the log say. The folders in `folders` belong to one test case and go
 * away with it.
 */
using System.Runtime.Versioning;
using Microsoft.Extensions.Logging;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>
/// The outbox and data folders as another local user would attack them: links planted where the
/// service writes its mail files, and folders that others may write into.
/// </summary>
[UnsupportedOSPlatform("windows")]
public sealed class OutboxTests : IDisposable
{
    private const string VictimText = "a file of someone else's\n";
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Target of the planted links. The tests decide whether it exists, so a dangling link is
    /// covered too.
    /// </summary>
    private string Victim => Path.Combine(folders.Root, "victim.txt");

    public static TheoryData<string, bool> PlantedLinks => new()
    {
        // The name the temporary file of request 1 used to have, and the name of its mail file.
        { OutboxTransport.FileName(1) + ".tmp", true },
        { OutboxTransport.FileName(1) + ".tmp", false },
        { OutboxTransport.FileName(1), true },
        { OutboxTransport.FileName(1), false },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public async Task A_link_planted_in_the_outbox_is_never_written_through(string name, bool victimExists)
    {
        if (victimExists)
        {
            File.WriteAllText(Victim, VictimText);
        }

        Directory.CreateDirectory(folders.Outbox);
        await using var service = await OperatorInstance.StartAsync(folders);
        // Planted while the service runs, as a local user who could write into the folder would.
        var link = Path.Combine(folders.Outbox, name);
        // With no victim file the link dangles, and a write that followed it would create the
        // target. That is why existence is compared below, and not just the text.
        File.CreateSymbolicLink(link, Victim);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        var mail = Path.Combine(folders.Outbox, OutboxTransport.FileName(1));
        await Eventually.WaitUntilAsync(() => service.Store.All().Single().State == Storage.DeliveryState.Sent, "the request sent");

        Assert.Equal(victimExists, File.Exists(Victim));
        if (victimExists)
        {
            Assert.Equal(VictimText, File.ReadAllText(Victim));
        }

        // The mail file is a file of its own; a link planted at another name is left where it is.
        Assert.Null(new FileInfo(mail).LinkTarget);
        Assert.Contains("RFR100000000999999998", File.ReadAllText(mail));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(mail));
        // In the rows that plant the link at the mail file's own name, link and mail are one path.
        // A plain file has taken the link's place there, so no link is left to look at.
        if (link != mail)
        {
            Assert.Equal(Victim, new FileInfo(link).LinkTarget);
        }

        // Distinct folds the two paths into one when the link had the mail's name. The exact list
        // also shows that delivery leaves no temporary file behind.
        Assert.Equal(new[] { link, mail }.Distinct().Order(), Directory.GetFiles(folders.Outbox).Order());
    }

    [Fact]
    public async Task A_link_found_at_start_is_not_taken_for_a_leftover_and_a_real_leftover_is_removed()
    {
        File.WriteAllText(Victim, VictimText);
        Directory.CreateDirectory(folders.Outbox);
        var link = Path.Combine(folders.Outbox, OutboxTransport.FileName(3) + ".tmp");
        // A plain file with 24 hex digits between the mail name and .tmp, unlike the link, which
        // has none. Only this one may be gone after the start.
        var leftover = Path.Combine(folders.Outbox, OutboxTransport.FileName(4) + ".0123456789abcdef01234567.tmp");
        File.CreateSymbolicLink(link, Victim);
        File.WriteAllText(leftover, "half a mail");

        await using var service = await OperatorInstance.StartAsync(folders);

        Assert.Equal(Victim, new FileInfo(link).LinkTarget);
        Assert.False(File.Exists(leftover));
        Assert.Equal(VictimText, File.ReadAllText(Victim));
    }

    public static TheoryData<string> OpenFolders => new() { "data", "outbox", "both" };

    [Theory]
    [MemberData(nameof(OpenFolders))]
    public async Task A_folder_others_may_write_into_is_closed_to_them_at_start_with_a_warning(string open)
    {
        // The last arm spells out new[] because a collection expression has no type of its own,
        // and the switch needs one.
        var opened = open switch
        {
            "data" => [folders.Data],
            "outbox" => [folders.Outbox],
            _ => new[] { folders.Data, folders.Outbox },
        };
        foreach (var folder in opened)
        {
            Directory.CreateDirectory(folder);
            // Mode 0777 is set in a separate step because the process umask can take bits away
            // from a folder as it is created.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_111_111);
        }

        var logs = new RecordingLogger();
        await using var service = await OperatorInstance.StartAsync(OperatorInstance.Settings(folders), logs);

        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folders.Data));
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(folders.Outbox));
        var warnings = logs.Lines.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("open to other users", StringComparison.Ordinal)).ToList();
        // One warning for each opened folder and none for the other: 1 for "data" or "outbox", 2
        // for "both".
        Assert.Equal(opened.Length, warnings.Count);
        Assert.All(opened, folder => Assert.Contains(warnings, w => w.Text.Contains($"The folder {folder} was open to other users (mode 0777)", StringComparison.Ordinal)));
        // The tightened modes must still let the service store a form.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
    }
}
