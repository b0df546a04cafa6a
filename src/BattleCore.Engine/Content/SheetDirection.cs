namespace BattleCore.Engine.Content;

/// <summary>How a tag plays its frame range.</summary>
public enum SheetDirection
{
    Forward,
    Reverse,
    PingPong,
    PingPongReverse,
}
