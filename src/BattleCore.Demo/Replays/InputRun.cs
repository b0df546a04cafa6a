using BattleCore.Engine.Input;

namespace BattleCore.Demo.Replays;

/// <summary><see cref="Length"/> fixed steps in a row that read the same input frame.</summary>
internal record struct InputRun(int Length, InputFrame Frame)
{
    /// <summary>Bytes of one run on disk: the length, then the frame.</summary>
    public const int Size = 4 + InputFrame.Size;
}
