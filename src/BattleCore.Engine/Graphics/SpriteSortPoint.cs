namespace BattleCore.Engine.Graphics;

/// <summary>Which point of a sprite its distance to the camera is measured from when sprites are sorted.</summary>
public enum SpriteSortPoint
{
    Center,
    Pivot,
}
