using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Content;

/// <summary>One frame of a sheet: its sprite and how long it shows, in milliseconds.</summary>
public readonly record struct SheetFrame(Sprite sprite, float durationMs);
