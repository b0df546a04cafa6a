using BattleCore.Engine.Content;
using BattleCore.Engine.Services;
using GameThreading;

namespace GameContent;

/// <summary>Resolves render-layer names to indices from "Setting/LayerSetting.asset". Main thread only.</summary>
public sealed class RenderLayerMgr : SingleClass<RenderLayerMgr>
{
    /// <summary>Content path of the layer table read by <see cref="Active"/>.</summary>
    public const string SettingPath = "Setting/LayerSetting.asset";

    private RenderLayerSetting? _setting;

    private RenderLayerMgr()
    {
    }

    /// <summary>Reads the layer table; when it is missing, logs an error and every layer name resolves to 0.</summary>
    public void Active()
    {
        _setting = ResourceLoader.Current.Load<RenderLayerSetting>(SettingPath);
        if (_setting == null)
        {
            Log.Error($"Render layers: '{SettingPath}' was not loaded; every layer resolves to 0.");
        }
    }

    /// <summary>Does nothing: the table stays until the next <see cref="Active"/> replaces it.</summary>
    public void Release()
    {
    }

    /// <summary>Position of the first layer named exactly <paramref name="layerName"/>, or 0 when none is.</summary>
    public int GetIndex(string layerName)
    {
        var layers = _setting?.layers;
        if (layers == null)
        {
            return 0;
        }

        for (var i = 0; i < layers.Length; i++)
        {
            if (string.Equals(layers[i].layerName, layerName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return 0;
    }
}
