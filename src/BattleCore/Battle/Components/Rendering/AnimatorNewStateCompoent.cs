namespace GameComponents.Rendering;

/// <summary>A one-shot request to play an animator state by name.</summary>
public struct AnimatorNewStateCompoent
{
    public string state;
}
