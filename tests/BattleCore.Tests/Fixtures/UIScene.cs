using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Tests.Fixtures;

/// <summary>A fresh scene on the default screen without insets, with an empty frame queue and no main camera.</summary>
public abstract class UIScene : FreshScene
{
    protected UIScene()
    {
        Screen.Reset();
        Camera.main = null;
        G.ClearFrame();
    }

    protected static SceneObject Node(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null)
        {
            o.SetParent(parent, false);
        }

        return o;
    }
}
