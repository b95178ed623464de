using System.Globalization;
using app;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;

namespace Quillmoor.Desktop;

/// <summary>Builds the options of an app run the same way for the window and for the headless runner.</summary>
public static class AppSetup
{
    public static AppOptions Options(string recordFolder, CultureInfo culture, IRandomSource random,
        Func<Func<double>, IWallClock> wallClock, TextWriter? logEcho, IReadOnlyDictionary<string, string> settings)
    {
        return new AppOptions
        {
            RecordFolder = recordFolder,
            LayoutFolder = QuillmoorApp.LayoutFolder,
            ControllerTypes = QuillmoorApp.ControllerTypes,
            Culture = culture,
            Random = random,
            WallClock = wallClock,
            LogEcho = logEcho,
        };
    }
}
