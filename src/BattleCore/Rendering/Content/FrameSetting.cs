using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;

namespace GameContent;

/// <summary>The global sprite drawing setup, from "Setting/FrameSetting.asset".</summary>
public sealed class FrameSetting : IContentAsset<FrameSetting>
{
    /// <summary>Shader name of the default per-object material.</summary>
    public const string UnitShader = "Sprite/Unit";
    /// <summary>Shader name of the default instanced material.</summary>
    public const string InstanceShader = "Sprite/Instanced";

    /// <summary>The mesh drawn for every sprite, scaled by the frame's size.</summary>
    public Mesh quadMesh = Mesh.Quad;

    /// <summary>Material of the sprite renderers of scene objects.</summary>
    public Material unitMateral = new(UnitShader, "SpriteUnit");

    /// <summary>Template copied once per texture into the material instances.</summary>
    public Material instanceMateral = new(InstanceShader, "SpriteInstanced");

    /// <summary>Stored with the asset; nothing reads it.</summary>
    public bool isCombineTexture;

    /// <inheritdoc/>
    public static string AssetType => "FrameSetting";

    /// <inheritdoc/>
    public static FrameSetting Read(AssetReader reader)
    {
        var root = reader.Root;
        return new FrameSetting
        {
            quadMesh = root.TryField("quadMesh", out var mesh) ? reader.Mesh(mesh) : Mesh.Quad,
            unitMateral = reader.Material(root.Field("unitMateral")),
            instanceMateral = reader.Material(root.Field("instanceMateral")),
            isCombineTexture = root.Bool("isCombineTexture", false),
        };
    }
}
