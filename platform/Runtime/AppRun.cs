using System.Globalization;
using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Settings;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Platform.Runtime;

/// <summary>
/// One run of the app on one record: the lock on the record folder, the player's preferences,
/// the debug log, the run-wide values and the laid-out screen. It ends with <see cref="Exit"/>,
/// the normal exit that saves, or <see cref="Abandon"/>, which writes nothing more.
/// </summary>
public sealed class AppRun : IDisposable
{
    public const string LogFileName = "quillmoor.log";
    /// <summary>Null while the folder could not be written when the run began; taken at the first save that can.</summary>
    private RecordLock? recordLock;
    /// <summary>An unreadable record that could not be moved aside: it is never written over.</summary>
    private bool badRecordInPlace;
    private bool ended;

    private AppRun(AppOptions options, RecordLock? recordLock, string? notWritable)
    {
        Options = options;
        this.recordLock = recordLock;
        WallClock = options.WallClock(() => Screen?.Time ?? 0);
        Log = new DebugLog(() => WallClock.Now, options.LogEcho);
        Log.OpenFile(Path.Combine(options.RecordFolder, LogFileName));
        if (notWritable != null)
        {
            var notice = notWritable + ": progress cannot be saved. The game runs, but what you do in it is lost when the app ends.";
            Notices.Add(notice);
            Log.Write(notice);
        }
        Record = new RecordFile(options.RecordFolder);
        // Without the lock another app's save may be under way: its temporary file is not ours to remove.
        if (recordLock != null) Record.RemoveLeftovers();
        var read = Record.Read();
        if (read.Problem != null)
        {
            string where, notice;
            try
            {
                var aside = Path.GetFileName(Record.MoveAside(WallClock.Now));
                where = "it was moved to " + aside;
                notice = $"Your saved game {read.Plain}, so a new game has started. The old save was kept aside as {aside} in the folder {Record.Folder}.";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                where = $"it could not be moved aside ({e.Message}) and is left as it is";
                notice = $"Your saved game {read.Plain} and could not be moved aside, so a new game has started without it. It is left as it was, at {Record.FilePath}, and is never written over.";
                badRecordInPlace = true;
            }
            // The log keeps the system's and the parser's words; the player is told in plain ones.
            Log.Write($"The saved game could not be read ({read.Problem}); {where}, and a new game starts.");
            Notices.Add(notice);
        }
        Prefs = new Preferences(Record, read.Values, Log.Write, ReadyToWrite);
        RecordWasBad = read.Problem != null;
    }

    /// <summary>
    /// Asked before every save: the record is written only while this run holds its lock, and never over
    /// an unreadable record. A lock that could not be taken at start (a full disk) is tried again here,
    /// and so is moving the unreadable record aside. Gives why the save cannot be made, or null.
    /// </summary>
    private string? ReadyToWrite()
    {
        if (recordLock == null)
        {
            recordLock = RecordLock.TryTake(Options.RecordFolder, out var reason, out _);
            if (recordLock == null) return reason;
            Log.Write("The data folder can be written again: progress is saved from now on.");
        }
        if (badRecordInPlace)
        {
            try
            {
                var aside = Record.MoveAside(WallClock.Now);
                badRecordInPlace = false;
                Log.Write($"The saved game that could not be read was moved to {Path.GetFileName(aside)}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"the saved game that could not be read is still in place and is not written over ({e.Message})";
            }
        }
        return null;
    }

    public AppOptions Options { get; }
    public DebugLog Log { get; }
    public RecordFile Record { get; }
    public Preferences Prefs { get; }
    public RunValues RunValues { get; } = new();
    public IWallClock WallClock { get; }
    public AppScreen? Screen { get; private set; }
    /// <summary>Messages for the user about the start (a record that was moved aside, a folder that cannot be written).</summary>
    public List<string> Notices { get; } = new();
    public bool RecordWasBad { get; }
    public bool QuitRequested { get; private set; }
    public bool Ended => ended;

    /// <summary>
    /// Opens the record folder for a run. Another app on the same record stops this one with a clear
    /// message, and so does a path that can never be a folder (a file). A folder that cannot be written (a read-only or full disk) does not: the run starts
    /// with a notice that progress cannot be saved, and every save fails and is logged.
    /// </summary>
    public static AppRun Open(AppOptions options)
    {
        if (DataFolder.Unusable(options.RecordFolder) is { } unusable)
            throw new StartupException($"The data folder {Path.GetFullPath(options.RecordFolder)} {unusable}.");
        var taken = RecordLock.TryTake(options.RecordFolder, out var reason, out var heldByAnother);
        if (taken == null && heldByAnother) throw new StartupException(reason!);
        try { return new AppRun(options, taken, taken == null ? reason : null); }
        catch
        {
            taken?.Dispose();
            throw;
        }
    }

    /// <summary>Lays out the screen, constructs and binds the controllers and runs their start steps.</summary>
    public AppScreen Start()
    {
        if (Screen != null) throw new InvalidOperationException("the screen is already laid out; use Reload");
        return LayOut();
    }

    /// <summary>
    /// Lays the screen out again within this run: new controllers, the same record and run-wide values.
    /// The new screen continues the run's clock from the last frame (or press) of the old one, so the
    /// host goes on handing frames the run's time as before.
    /// </summary>
    public AppScreen Reload()
    {
        var now = Screen?.Time ?? 0;
        Screen?.Close();
        return LayOut(now);
    }

    private AppScreen LayOut(double startTime = 0)
    {
        BuiltLayout layout;
        try { layout = LayoutLoader.LoadFolder(Options.LayoutFolder); }
        catch (LayoutException e) { throw new StartupException(e.Message); }
        var screen = new AppScreen(this, layout, startTime);
        Screen = screen;
        screen.Begin();
        return screen;
    }

    public void Frame(double time, FrameInput input) => (Screen ?? throw new InvalidOperationException("not started")).Frame(time, input);

    internal void RequestQuit() => QuitRequested = true;

    /// <summary>Logs a failure of controller code and tells <see cref="ControllerFailures"/> of it; the run goes on.</summary>
    internal void ReportFailure(string line)
    {
        Log.Write(line);
        ControllerFailures.Report(Path.GetFullPath(Options.RecordFolder), line);
    }

    /// <summary>The normal exit: saves the record and releases it.</summary>
    public void Exit()
    {
        if (ended) return;
        ended = true;
        Screen?.Close();
        Prefs.Save();
        Log.Write("Quillmoor stopped.");
        Release();
    }

    /// <summary>Ends the run as a crash would: nothing more is written.</summary>
    public void Abandon()
    {
        if (ended) return;
        ended = true;
        Screen?.Close();
        Release();
    }

    private void Release()
    {
        Log.Dispose();
        recordLock?.Dispose();
    }

    public void Dispose() => Abandon();
}
