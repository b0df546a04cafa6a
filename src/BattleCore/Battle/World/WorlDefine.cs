namespace GameDefine;

/// <summary>The names of the two worlds of a battle.</summary>
public static class WorlDefine
{
    public const string Main = "mainWorld";
    public const string Event = "eventWolrd";
}
