namespace Quillmoor.Desktop.Window;

/// <summary>
/// The font files the window draws with: a regular face, a bold face and a face for scripts the
/// first lacks. That last one is large (a CJK collection runs to tens of megabytes) and most
/// sessions never need it, so it is looked for and read only when first asked for; what went
/// wrong on the way is in <see cref="WideNotes"/>.
/// </summary>
public sealed record FontChoice(FontFile? Regular, FontFile? Bold, Lazy<FontFile?> Wide, List<string> Notes, List<string> WideNotes);
