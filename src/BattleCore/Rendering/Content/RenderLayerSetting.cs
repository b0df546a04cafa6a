/*
 * Turns the 'layers' list of a settings file into an array in file order, which RenderLayerMgr
 * searches by name to give a layer's index, so moving an entry changes the depth its sprites draw
 * at.
 */
using BattleCore.Engine.Content;

namespace GameContent;

/// <summary>The render layers in index order: a layer's position in <see cref="layers"/> is its index.</summary>
public sealed partial class RenderLayerSetting : IContentAsset<RenderLayerSetting>
{
    public RenderLayer[] layers = Array.Empty<RenderLayer>();

    /// <inheritdoc/>
    public static string AssetType => "LayerSetting";

    /// <inheritdoc/>
    public static RenderLayerSetting Read(AssetReader reader)
    {
        var list = reader.Root.Field("layers");
        var layers = new RenderLayer[list.Length];
        for (var i = 0; i < layers.Length; i++)
        {
            var entry = list.Item(i);
            var nameField = entry.Field("layerName");
            var name = nameField.AsString();
            // An empty name would match a RenderLayer that has no name, which would then resolve
            // to this position instead of 0.
            if (name.Length == 0)
            {
                throw nameField.Error("is empty; every layer needs a name");
            }

            layers[i] = new RenderLayer(name);
        }

        return new RenderLayerSetting { layers = layers };
    }
}
