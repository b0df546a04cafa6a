using BattleCore.Engine.Graphics;

namespace GameContent;

/// <summary>A named curve of a <see cref="CurveSetting"/>.</summary>
public sealed class CurveContent
{
    public Curve curve = new();

    public string name = string.Empty;

    private int _id;

    /// <summary>The curve's number in the setting, for lookups by index.</summary>
    public int ID
    {
        get => _id;
        set => _id = value;
    }
}
