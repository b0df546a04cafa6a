namespace GameComponents.Common;

public struct FrameExecuteComponent
{
    public Func<float, bool>? handler;
    public bool isFinish;
}
