namespace Quillmoor.Platform.Scene;

/// <summary>Horizontal placement of text inside its rectangle.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>Vertical placement of text inside its rectangle.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// How an object looks: fill and text colours, type size, alignment, wrapping and corner radius.
/// Colours are RGBA packed as 0xRRGGBBAA; 0 means "none". The renderer decides how to draw it.
/// </summary>
public sealed record Style
{
    public static readonly Style Default = new();

    public uint Fill { get; init; }
    public uint Border { get; init; }
    public uint TextColor { get; init; } = 0xFFFFFFFF;
    public uint HoverFill { get; init; }
    public uint PressedFill { get; init; }
    public float FontSize { get; init; } = 16;
    public TextAlign Align { get; init; } = TextAlign.Left;
    public VerticalAlign VAlign { get; init; } = VerticalAlign.Middle;
    public bool Wrap { get; init; }
    public bool Bold { get; init; }
    public float Radius { get; init; }
    public float Padding { get; init; }
    /// <summary>A one-line text too wide for its box shows its start and its end with "…" between, rather than a cut end.</summary>
    public bool EllipsisMiddle { get; init; }
    /// <summary>Text shown in an empty input box.</summary>
    public string Placeholder { get; init; } = "";
}
