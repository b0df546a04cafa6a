namespace GameComponents.Common;

/// <summary>A call the game runs every frame with the frame's seconds until it returns true (<c>isFinish</c>). The battle core keeps the record and runs nothing from it.</summary>
public struct FrameExecuteComponent
{
    public Func<float, bool>? handler;
    public bool isFinish;
}
