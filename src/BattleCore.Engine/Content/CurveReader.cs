using BattleCore.Engine.Graphics;

namespace BattleCore.Engine.Content;

/// <summary>Reads a curve: {"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":0}, ...]}, tangents optional.</summary>
public static class CurveReader
{
    /// <summary>The curve of <paramref name="node"/>; throws <see cref="ContentException"/> naming the bad key.</summary>
    public static Curve Read(AssetNode node)
    {
        var keysNode = node.Field("keys");
        var keys = new CurveKey[keysNode.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keysNode.Item(i);
            keys[i] = new CurveKey(k.Float("time"), k.Float("value"), k.Float("inTangent", 0f), k.Float("outTangent", 0f));
        }

        return new Curve(keys);
    }
}
