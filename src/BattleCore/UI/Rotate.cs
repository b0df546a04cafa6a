using System.Numerics;
using BattleCore.Engine.Scene;

namespace GameUI;

/// <summary>Turns its scene object about the vertical axis at 100 degrees per second of scaled game time.</summary>
public class Rotate : Behaviour
{
    private const float DegreesPerSecond = 100f;

    // Kept here rather than read back each frame: the y angle grows without wrapping, x and z stay as copied.
    private Vector3 angle;

    protected override void Start() => angle = transform.eulerAngles;

    protected override void Update()
    {
        angle.Y += FrameTime.deltaTime * DegreesPerSecond;
        transform.eulerAngles = angle;
    }
}
