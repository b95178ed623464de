namespace Quillmoor.Platform.Settings;

/// <summary>The names of the app's settings, as they stand in settings.json, in the environment and in scenarios.</summary>
public static class SettingNames
{
    /// <summary>The text host's base address or host name.</summary>
    public const string TextHost = "texthost";
    /// <summary>The mail relay's base address or host name.</summary>
    public const string MailRelay = "mailrelay";
    /// <summary>The settings file in the data folder.</summary>
    public const string FileName = "settings.json";
    /// <summary>Environment variables carry the setting names in capitals behind this prefix (QUILLMOOR_TEXTHOST).</summary>
    public const string EnvironmentPrefix = "QUILLMOOR_";
}
