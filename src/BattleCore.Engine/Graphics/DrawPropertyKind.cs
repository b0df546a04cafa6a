namespace BattleCore.Engine.Graphics;

/// <summary>What a recorded shader property holds.</summary>
public enum DrawPropertyKind : byte
{
    /// <summary>A float, stored in x of the value.</summary>
    Float,

    /// <summary>A vector or a colour (r, g, b, a in x, y, z, w).</summary>
    Vector,

    /// <summary>An array of vectors; per instance for instanced draws.</summary>
    VectorArray,

    /// <summary>A texture that replaces the material's under the same name.</summary>
    Texture,
}
