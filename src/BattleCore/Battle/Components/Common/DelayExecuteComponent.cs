namespace GameComponents.Common;

public struct DelayExecuteComponent
{
    public float delayTime;
    public Action? handler;
}
