using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>The engine's frame clock, advanced once per frame by the host loop. Main thread only.</summary>
public static class FrameTime
{
    /// <summary>Unscaled seconds since the previous frame, times <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds since the previous frame, not scaled.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>Global scale of game time; 0 stops the scaled clock.</summary>
    public static float timeScale { get; set; } = 1f;

    /// <summary>Sum of scaled delta times since start.</summary>
    public static double time { get; private set; }

    /// <summary>Sum of unscaled delta times since start.</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Frames advanced since start.</summary>
    public static long frameCount { get; private set; }

    // A delta that is not a number or infinite is reported once, not every frame.
    private static bool s_badDeltaLogged;

    /// <summary>Starts a new frame that lasted <paramref name="unscaledSeconds"/>; a negative, infinite or NaN delta counts as 0.</summary>
    public static void Advance(float unscaledSeconds)
    {
        if (!float.IsFinite(unscaledSeconds))
        {
            if (!s_badDeltaLogged)
            {
                s_badDeltaLogged = true;
                Log.Warning($"FrameTime.Advance: frame delta {unscaledSeconds} is not a finite number; the frame counts as 0 seconds.");
            }

            unscaledSeconds = 0f;
        }
        else if (unscaledSeconds < 0f)
        {
            unscaledSeconds = 0f;
        }

        unscaledDeltaTime = unscaledSeconds;
        deltaTime = unscaledSeconds * timeScale;
        time += deltaTime;
        unscaledTime += unscaledSeconds;
        frameCount++;
    }

    /// <summary>Back to the start state; for tests and a new session.</summary>
    public static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        timeScale = 1f;
        time = 0;
        unscaledTime = 0;
        frameCount = 0;
        s_badDeltaLogged = false;
    }
}
