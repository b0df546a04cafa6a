namespace GameComponents.Common;

/// <summary>A call the game wants after a delay: <c>handler</c> once <c>delayTime</c> seconds have passed. The battle core keeps the record and runs nothing from it; the game's own systems give it meaning.</summary>
public struct DelayExecuteComponent
{
    public float delayTime;
    public Action? handler;
}
