using System.Text.Json;
using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Content;

/// <summary>
/// Reads a material: "shader", optional "name" and "renderQueue", and "properties" whose values are a
/// texture path (text), a float (number) or a vector or colour (array of 4 numbers).
/// </summary>
public static class MaterialReader
{
    /// <summary>The material of <paramref name="node"/>, loading its textures through <paramref name="reader"/>; throws <see cref="ContentException"/> for bad data.</summary>
    public static Material Read(AssetNode node, AssetReader reader)
    {
        var material = new Material(node.String("shader"), node.TryField("name", out var n) ? n.AsString() : string.Empty);
        if (node.TryField("renderQueue", out var queue))
        {
            material.renderQueue = queue.AsInt();
        }

        if (!node.TryField("properties", out var properties))
        {
            return material;
        }

        foreach (var (name, value) in properties.Fields())
        {
            switch (value.Kind)
            {
                case JsonValueKind.String:
                    material.SetTexture(name, reader.Texture(value));
                    break;
                case JsonValueKind.Number:
                    material.SetFloat(name, value.AsFloat());
                    break;
                case JsonValueKind.Array:
                    material.SetVector(name, value.AsFloat4());
                    break;
                default:
                    throw value.Error("must be a texture path, a number or an array of 4 numbers");
            }
        }

        return material;
    }
}
