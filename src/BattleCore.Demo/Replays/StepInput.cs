using BattleCore.Engine.Input;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Demo.Replays;

/// <summary>
/// The battle's input of one fixed step, made from that step's <see cref="InputFrame"/> and the step's before
/// it: what a recording writes down is exactly what the battle read, so playing the frames back reads the
/// same presses and the same steering. The indices are <see cref="DemoInput"/>'s (buttons by
/// <see cref="DemoAction"/>, the walk on axes 0 and 1).
/// </summary>
internal sealed class StepInput : IDemoInput
{
    public InputFrame Current { get; private set; }

    public InputFrame Previous { get; private set; }

    public Float2 Move => new(Current.Axis(0), Current.Axis(1));

    public void Apply(in InputFrame frame)
    {
        Previous = Current;
        Current = frame;
    }

    public bool Pressed(DemoAction action) => Current.IsHeld((int)action) && !Previous.IsHeld((int)action);
}
