/*
 * Builds an array of named, numbered curves from an asset's "contents" list, one per entry in list
 * order, leaving the decoding of each curve to CurveReader.
 */
using BattleCore.Engine.Content;

namespace GameContent;

/// <summary>Named curves for the game logic.</summary>
public sealed class CurveSetting : IContentAsset<CurveSetting>
{
    public CurveContent[] contents = Array.Empty<CurveContent>();

    /// <inheritdoc/>
    public static string AssetType => "CurveSetting";

    /// <inheritdoc/>
    public static CurveSetting Read(AssetReader reader)
    {
        var list = reader.Root.Field("contents");
        var contents = new CurveContent[list.Length];
        for (var i = 0; i < contents.Length; i++)
        {
            var node = list.Item(i);
            // An entry without an "ID" gets 0, not its position: the third entry without one sits
            // at contents[2] with ID 0.
            contents[i] = new CurveContent
            {
                name = node.String("name"),
                ID = node.TryField("ID", out var id) ? id.AsInt() : 0,
                curve = CurveReader.Read(node.Field("curve")),
            };
        }

        return new CurveSetting { contents = contents };
    }
}
