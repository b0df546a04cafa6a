namespace BattleCore.Engine.Graphics;

/// <summary>Which point of a sprite its distance to the camera is measured from when sprites are sorted.</summary>
public enum SpriteSortPoint
{
    /// <summary>The centre of the sprite's rectangle.</summary>
    Center,
    /// <summary>The sprite's pivot, which sits at the object's origin.</summary>
    Pivot,
}
