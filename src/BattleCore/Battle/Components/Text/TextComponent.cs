namespace GameComponents.Text;

/// <summary>A text the game shows in the battle: its content <c>index</c>, <c>life</c> in seconds and the entities of its characters (<c>children</c>, <c>count</c> used). No system of the battle core reads it.</summary>
public struct TextComponent
{
    public int index;
    public float life;
    public int[] children;
    public int count;
}
