namespace BattleCore.ArtGen.Sheets;

/// <summary>One animation of a sheet: its frames play in order, each for <paramref name="FrameMs"/>.</summary>
public sealed record SheetClip(string Name, int Frames, int FrameMs, bool Loop = true);
