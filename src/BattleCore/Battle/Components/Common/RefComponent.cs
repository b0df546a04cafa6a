namespace GameComponents.Common;

public struct RefComponent
{
    public int count;
}
