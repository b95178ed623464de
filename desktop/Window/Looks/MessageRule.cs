using System.Text.RegularExpressions;

namespace Quillmoor.Desktop.Window;

/// <summary>A message label whose text is a success or a refusal, the input box it is about, and when it is out of date.</summary>
public sealed record MessageRule(string Label, Regex Failure, string? Box, string? Panel, string? ClearedBy);
