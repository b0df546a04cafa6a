using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;
using G = BattleCore.Engine.Graphics.Graphics;

namespace BattleCore.Engine.Tests.Fixtures;

/// <summary>An empty scene on a 1000 x 500 screen without insets, an empty frame queue and no main camera.</summary>
public abstract class UITestBase : SceneTestBase
{
    protected UITestBase()
    {
        Screen.Reset();
        Screen.SetSize(1000, 500);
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

    /// <summary>A root canvas with the given order.</summary>
    protected static Canvas RootCanvas(string name, int order)
    {
        var c = Node(name).AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>A node under <paramref name="parent"/> with a rectangle of size w x h centred on the parent's centre plus (x, y).</summary>
    protected static RectTransform Rect(string name, SceneObject parent, float x, float y, float w, float h)
    {
        var rt = Node(name, parent).AddComponent<RectTransform>();
        rt.anchoredPosition = new Float2(x, y);
        rt.sizeDelta = new Float2(w, h);
        return rt;
    }

    /// <summary>A particle system that, once simulated, holds one still square of <paramref name="size"/> pixels at its node.</summary>
    protected static ParticleSystem Square(SceneObject o, float size, Color color)
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.rateOverTime = 0;
        ps.burstCount = 1;
        ps.startSpeed = 0;
        ps.startSize = size;
        ps.startLifetime = 100;
        ps.startColor = color;
        ps.Simulate(0.01f);
        return ps;
    }

    /// <summary>The sources of the frame's UI draws, in drawing order, by their objects' names.</summary>
    protected static List<string> DrawnOrder()
    {
        G.ClearFrame();
        CanvasPass.Build(G.uiDrawList);
        var names = new List<string>();
        foreach (ref readonly var d in G.uiDrawList.draws)
        {
            names.Add(d.source.sceneObject.name);
        }

        G.ClearFrame();
        return names;
    }
}
