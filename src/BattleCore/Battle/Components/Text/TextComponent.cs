namespace GameComponents.Text;

public struct TextComponent
{
    public int index;
    public float life;
    public int[] children;
    public int count;
}
