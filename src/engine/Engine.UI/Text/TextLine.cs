namespace Engine.UI;

/// <summary>One laid-out line: where its characters and glyphs start, its box (UI units, y down) and baseline.</summary>
public readonly record struct TextLine(int FirstChar, int EndChar, float X, float Top, float Height, float Baseline, float Width);
