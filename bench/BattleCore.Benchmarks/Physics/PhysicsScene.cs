namespace BattleCore.Benchmarks.Physics;

/// <summary>
/// The shared scene of the physics benchmarks: circles of one radius scattered over a square world
/// centred on the origin, each with its own heading at unit speed. Both engines step the same scene.
/// The fixed world is 100 x 100, so it grows denser as bodies are added; <see cref="AtDensity"/> sizes the
/// world to the bodies instead.
/// </summary>
public sealed class PhysicsScene
{
    public const float Radius = 0.25f;
    public const float FixedWorldSize = 100f;
    public const float FrameTime = 1f / 60f;

    // Headings turn round every second, so bodies sway about their start instead of drifting out of the world.
    public const int FramesPerSwing = 60;

    public PhysicsScene(int count, uint seed)
        : this(count, seed, FixedWorldSize)
    {
    }

    public PhysicsScene(int count, uint seed, float worldSize)
    {
        Count = count;
        WorldSize = worldSize;
        X = new float[count];
        Y = new float[count];
        VelocityX = new float[count];
        VelocityY = new float[count];
        var state = seed == 0 ? 1u : seed;
        var half = worldSize * 0.5f - Radius;
        for (var i = 0; i < count; i++)
        {
            X[i] = (Next(ref state) * 2f - 1f) * half;
            Y[i] = (Next(ref state) * 2f - 1f) * half;
            var angle = Next(ref state) * MathF.Tau;
            VelocityX[i] = MathF.Sin(angle);
            VelocityY[i] = MathF.Cos(angle);
        }
    }

    public int Count { get; }

    /// <summary>Side of the square world, centred on the origin.</summary>
    public float WorldSize { get; }

    public float[] X { get; }

    public float[] Y { get; }

    public float[] VelocityX { get; }

    public float[] VelocityY { get; }

    /// <summary>A scene of that many bodies per square unit: a world of side sqrt(count / density).</summary>
    public static PhysicsScene AtDensity(int count, double density, uint seed) =>
        new(count, seed, (float)Math.Sqrt(count / density));

    /// <summary>+1 or -1: the sense in which every body follows its heading in that frame.</summary>
    public static float Swing(int frame) => (frame / FramesPerSwing & 1) == 0 ? 1f : -1f;

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }
}
