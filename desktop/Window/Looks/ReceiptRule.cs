namespace Quillmoor.Desktop.Window;

/// <summary>
/// A receipt card that the window keeps on the screen after the app hid it: for at least
/// <paramref name="Least"/> seconds after its texts last changed (so that a receipt that followed
/// another has its own time), and for as long as the pointer rests on it or the keyboard focus is
/// inside it; its close button ends that at once. <paramref name="HeldText"/> is what its countdown
/// label says while the pointer or the focus keeps it.
/// </summary>
public sealed record ReceiptRule(string Panel, string Close, double Least, string HeldText);
