namespace BattleCore.Engine.Content;

/// <summary>How a tag plays its frame range.</summary>
public enum SheetDirection
{
    /// <summary>First frame to last.</summary>
    Forward,
    /// <summary>Last frame to first.</summary>
    Reverse,
    /// <summary>First to last, then back, without repeating the end frames.</summary>
    PingPong,
    /// <summary>Last to first, then back, without repeating the end frames.</summary>
    PingPongReverse,
}
