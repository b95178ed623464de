using System.Globalization;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Settings;

namespace Quillmoor.Platform.Runtime;

/// <summary>How a run of the app is set up by its host.</summary>
public sealed class AppOptions
{
    public required string RecordFolder { get; init; }
    public required string LayoutFolder { get; init; }
    /// <summary>The controllers the layout may place, in the order of their start and per-frame steps.</summary>
    public required IReadOnlyList<ControllerKind> Controllers { get; init; }
    public CultureInfo Culture { get; init; } = CultureInfo.CurrentCulture;
    public IRandomSource Random { get; init; } = new SystemRandom();
    /// <summary>Makes the wall clock from the run's game time; the system clock by default.</summary>
    public Func<Func<double>, IWallClock> WallClock { get; init; } = _ => new SystemWallClock();
    /// <summary>Where the debug log is echoed as it is written; standard output unless the host says otherwise.</summary>
#pragma warning disable RS0030 // The one default that names the console: the host's standard output, for a host that sets none.
    public TextWriter? LogEcho { get; init; } = Console.Out;
#pragma warning restore RS0030
    /// <summary>The web client the controllers send with; a host that gives none runs controllers that never send.</summary>
    public WebClient? Web { get; set; }
    /// <summary>The text host and the mail relay, read and checked from the settings.</summary>
    public RemoteSites? Sites { get; set; }
}
