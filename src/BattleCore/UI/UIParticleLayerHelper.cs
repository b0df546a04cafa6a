using System.Collections;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Scene;
using BattleCore.Engine.UI;

namespace GameUI;

/// <summary>
/// Placed on an effect: each time it is enabled, puts the effect's sorting group <see cref="order"/> orders
/// above the nearest enclosing UI canvas, once the frame's canvases have their final orders. It does not
/// follow later changes of the canvas's order.
/// </summary>
public class UIParticleLayerHelper : Behaviour
{
    /// <summary>The distance of the effect above its canvas.</summary>
    public int order;

    /// <summary>Waits for the end of the frame, then sets the effect's order above its canvas.</summary>
    protected override void OnEnable() => StartRoutine(SetOrder());

    private IEnumerator SetOrder()
    {
        yield return WaitForEndOfFrame.Instance;
        var canvas = Canvas.FindNearest(transform);
        if (canvas is null)
        {
            yield break;
        }

        sceneObject.GetOrAddComponent<SortingGroup>().sortingOrder = canvas.sortingOrder + order;
    }
}
