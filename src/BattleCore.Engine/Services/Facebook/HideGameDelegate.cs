namespace BattleCore.Engine.Services.Facebook;

/// <summary>Called by the client when its own screens hide the game (false) and show it again (true).</summary>
public delegate void HideGameDelegate(bool isGameShown);
