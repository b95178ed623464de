using System.Globalization;
using app;
using Quillmoor.Desktop.Settings;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;

namespace Quillmoor.Desktop;

/// <summary>Builds the options of an app run the same way for the window and for the headless runner.</summary>
public static class AppSetup
{
    /// <summary>
    /// The options of one run. The settings are read and checked here, so that a setting that cannot
    /// serve stops the start (a <see cref="StartupException"/>) before anything is sent.
    /// </summary>
    public static AppOptions Options(string recordFolder, CultureInfo culture, IRandomSource random,
        Func<Func<double>, IWallClock> wallClock, TextWriter? logEcho, IReadOnlyDictionary<string, string> settings)
    {
        return new AppOptions
        {
            RecordFolder = recordFolder,
            LayoutFolder = QuillmoorApp.LayoutFolder,
            Controllers = QuillmoorApp.Controllers,
            Culture = culture,
            Random = random,
            WallClock = wallClock,
            LogEcho = logEcho,
            Web = new WebClient(),
            Sites = AppSettings.Load(recordFolder, settings),
        };
    }
}
