using BattleCore.Engine.Scene;
using BattleCore.Engine.Services;
using BattleCore.Engine.UI;

namespace GameUI;

/// <summary>
/// Moves the top edge of its node's UI rectangle down by the screen height the notch and the other insets
/// take, once, before the first frame, and only when running as a game. A later change of the safe area
/// (the screen turning) is not followed.
/// </summary>
public class UINotchAdapter : Behaviour
{
    /// <summary>True for a layout that fills the screen from top to bottom: only half of the inset is taken off the top.</summary>
    public bool IsFillLayout;

    private float adapaterY;
    private float _inset;
    private RectTransform? rectTransform;

    /// <summary>The ways an amount can be applied to a rectangle; this behaviour always uses <see cref="eOffsetMaxY_Minus_AdaptY"/>.</summary>
    public enum AdapterType
    {
        /// <summary>Lower the anchored position's y by the amount.</summary>
        ePosY_Minus_AdaptY = 0,
        /// <summary>Lower the top edge (offset max y) by the amount: the one this behaviour uses.</summary>
        eOffsetMaxY_Minus_AdaptY = 1,
        /// <summary>Set the height difference to the amount.</summary>
        eSizeDeltaY_Set_AdaptY = 2,
        /// <summary>Shrink the height difference by the amount.</summary>
        eSizeDeltaY_Minus_AdaptY = 3,
    }

    protected override void Awake()
    {
        rectTransform = sceneObject.GetComponent<RectTransform>();
        _inset = Screen.height - Screen.safeArea.height;
        adapaterY = Amount();
    }

    protected override void Start()
    {
        if (!HostMode.RunningAsGame)
        {
            return;
        }

        // Content sets the fields and adds the rectangle after this behaviour is created, so both are read
        // again here; the screen's measures stay those taken at creation.
        adapaterY = Amount();
        rectTransform ??= sceneObject.GetComponent<RectTransform>();
        if (rectTransform is null)
        {
            Log.Warning($"UINotchAdapter on '{sceneObject.name}' has no UI rectangle to move.");
            return;
        }

        var max = rectTransform.offsetMax;
        rectTransform.offsetMax = new BattleCore.Engine.Mathematics.Float2(max.x, max.y - adapaterY);
    }

    private float Amount() => IsFillLayout ? _inset / 2f : _inset;
}
