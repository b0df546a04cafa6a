namespace GameComponents.Common;

public struct SetDirtyComponent
{
    public int parent;
    public bool autoDelete;
}
