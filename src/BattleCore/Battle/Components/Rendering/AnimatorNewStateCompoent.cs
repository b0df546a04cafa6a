namespace GameComponents.Rendering;

/// <summary>A one-shot request to play an animator state by name.</summary>
public struct AnimatorNewStateCompoent
{
    /// <summary>Name of the animator state to play; the scene-object sync consumes the request in its next run.</summary>
    public string state;
}
