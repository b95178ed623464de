namespace Quillmoor.Platform.Settings;

/// <summary>The two remote sites the app talks to, each read from its setting and checked at start.</summary>
public sealed class RemoteSites(SiteAddress textHost, SiteAddress mailRelay)
{
    /// <summary>Where the five texts are fetched from (the setting <see cref="SettingNames.TextHost"/>).</summary>
    public SiteAddress TextHost { get; } = textHost;

    /// <summary>Where withdrawal forms are posted (the setting <see cref="SettingNames.MailRelay"/>).</summary>
    public SiteAddress MailRelay { get; } = mailRelay;
}
