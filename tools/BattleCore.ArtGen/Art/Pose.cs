namespace BattleCore.ArtGen.Art;

/// <summary>
/// How a body stands in one frame. <paramref name="Bob"/> lifts the upper body (pixels),
/// <paramref name="Stride"/> swings the legs (-1 back .. 1 forward), <paramref name="Swing"/> the arms,
/// <paramref name="Squash"/> flattens (positive) or stretches (negative) soft bodies.
/// <paramref name="Act"/> is the frame of a character's own extra clip (an attack), or -1.
/// </summary>
public readonly record struct Pose(double Bob, double Stride, double Swing, double Squash, int Frame, int Act = -1)
{
    public static Pose Idle(int frame) => new(frame is 1 or 2 ? 1 : 0, 0, frame is 1 or 2 ? 0.2 : 0, frame is 1 or 2 ? 0.12 : 0, frame);

    // Contact, passing (body up), other contact, passing.
    public static Pose Walk(int frame) => frame switch
    {
        0 => new(0, 1, -1, 0.1, frame),
        1 => new(-2, 0, 0, -0.12, frame),
        2 => new(0, -1, 1, 0.1, frame),
        _ => new(-2, 0, 0, -0.12, frame),
    };
}
