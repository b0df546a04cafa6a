namespace BattleCore.Engine.Scene;

/// <summary>Yielded from a routine: resume after the late updates of this frame, before it is presented.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>One shared instance, so waiting allocates nothing.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
