namespace BattleCore.ArtGen.Sheets;

/// <summary>A frame's rectangle in its sheet (pixels, from the top-left corner) and how long it shows.</summary>
public readonly record struct FrameRect(int X, int Y, int W, int H, int DurationMs);
