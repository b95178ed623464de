using System.Text.RegularExpressions;

namespace Quillmoor.Desktop.Window;

/// <summary>A debug log line that the window also shows as a short notice.</summary>
public sealed record NoticeRule(Regex Log, Tone Tone, string Text);
