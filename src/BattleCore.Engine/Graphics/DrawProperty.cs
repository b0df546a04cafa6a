using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>One shader property of a recorded draw: copied from its property block, or for a shared instanced draw read from the array its owner keeps for the frame.</summary>
public readonly struct DrawProperty
{
    internal DrawProperty(
        int id, DrawPropertyKind kind, Float4 value, int arrayStart, int arrayCount, Texture2D? texture = null, Float4[]? arraySource = null)
    {
        this.texture = texture;
        this.arraySource = arraySource;
        this.id = id;
        this.kind = kind;
        this.value = value;
        this.arrayStart = arrayStart;
        this.arrayCount = arrayCount;
    }

    /// <summary>The property's id from <see cref="Shader.PropertyToID"/>.</summary>
    public int id { get; }

    public DrawPropertyKind kind { get; }

    /// <summary>The float (in x) or the vector; unused for arrays.</summary>
    public Float4 value { get; }

    /// <summary>The texture of a <see cref="DrawPropertyKind.Texture"/> property.</summary>
    public Texture2D? texture { get; }

    /// <summary>Start of the array in <see cref="arraySource"/>, or of its copy in the draw list's vector storage.</summary>
    internal int arrayStart { get; }

    /// <summary>The caller's array a shared draw reads at present time; null when the list holds a copy.</summary>
    internal Float4[]? arraySource { get; }

    /// <summary>Vectors in an array property; read them with the draw list. 0 for the other kinds.</summary>
    public int arrayCount { get; }
}
