namespace Quillmoor.Desktop.Window;

/// <summary>What a character is drawn with: a glyph of a sized font, or a box when no font has it.</summary>
public readonly record struct GlyphRef(FontAtlas? Font, int Index, float Advance, float Rise);
