using System.Globalization;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;
using Quillmoor.Platform.Timing;

namespace Quillmoor.Platform.Runtime;

/// <summary>What the controllers of one laid-out screen share: the record, the scene, time, routines and services.</summary>
internal sealed class ScreenContext
{
    public required AppRun App { get; init; }
    public required SceneGraph Scene { get; init; }
    public required Scheduler Scheduler { get; init; }
    public required Routines Routines { get; init; }
    public Preferences Prefs => App.Prefs;
    public CultureInfo Culture => App.Options.Culture;
    public IWallClock WallClock => App.WallClock;
    public IRandomSource Random => App.Options.Random;
    public RunValues RunValues => App.RunValues;
    public float FrameTime { get; set; }
    public bool BackKeyDown { get; set; }

    public void Log(string line) => App.Log.Write(line);
    public void RequestQuit() => App.RequestQuit();

    /// <summary>Runs a controller's code; an exception is logged and reported, never allowed to stop the app.</summary>
    public void Guard(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { App.ReportFailure($"{what} failed: {e.GetType().Name}: {e.Message}"); }
    }
}
