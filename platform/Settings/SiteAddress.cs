using System.Net;

namespace Quillmoor.Platform.Settings;

/// <summary>
/// The base address of a remote site, checked once at start: a host name (meaning https://NAME)
/// or a base URL. Plain http is accepted only for this machine (localhost, 127.0.0.0/8, ::1).
/// </summary>
public sealed class SiteAddress
{
    private SiteAddress(Uri baseAddress) => Base = baseAddress;

    public Uri Base { get; }

    /// <summary>The base address with <paramref name="path"/> (starting with "/") appended.</summary>
    public Uri With(string path) => new(Base.AbsoluteUri.TrimEnd('/') + path);

    public override string ToString() => Base.AbsoluteUri;

    /// <summary>Reads the value of the setting <paramref name="setting"/>; a value that cannot serve stops the start.</summary>
    public static SiteAddress Parse(string setting, string? value)
    {
        var text = (value ?? "").Trim();
        if (text.Length == 0)
            throw new StartupException($"The setting {setting} is empty: give a host name or a base address such as https://example.org.");
        var full = text.Contains("://", StringComparison.Ordinal) ? text : "https://" + text;
        if (!Uri.TryCreate(full, UriKind.Absolute, out var uri) || uri.Host.Length == 0
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new StartupException($"The setting {setting} is \"{text}\", which is neither a host name nor an http(s) address.");
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new StartupException($"The setting {setting} is \"{text}\": a base address cannot carry a query or a fragment.");
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new StartupException(
                $"The setting {setting} is \"{text}\": plain http is allowed only for this machine (localhost, 127.x.x.x, ::1). Use https://{uri.Authority}{uri.AbsolutePath.TrimEnd('/')} instead.");
        return new SiteAddress(uri);
    }

    /// <summary>True for localhost and for loopback IP addresses; no name is looked up.</summary>
    public static bool IsLoopback(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }
}
