namespace Quillmoor.Platform.Settings;

/// <summary>The remote sites an app talks to, each under the name of its setting, checked at start.</summary>
public sealed class RemoteSites
{
    private readonly Dictionary<string, SiteAddress> sites;

    public RemoteSites(IReadOnlyDictionary<string, SiteAddress> sites) =>
        this.sites = new Dictionary<string, SiteAddress>(sites, StringComparer.OrdinalIgnoreCase);

    public SiteAddress this[string setting] =>
        sites.TryGetValue(setting, out var site) ? site : throw new KeyNotFoundException($"No remote site is set up under the setting {setting}.");

    public IEnumerable<string> Names => sites.Keys;
}
