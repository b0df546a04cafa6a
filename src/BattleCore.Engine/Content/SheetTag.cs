namespace BattleCore.Engine.Content;

/// <summary>A named, inclusive range of frames of a sheet, played in <see cref="direction"/>.</summary>
public readonly record struct SheetTag(string name, int from, int to, SheetDirection direction);
