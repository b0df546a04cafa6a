using BattleCore.Engine.Services;

namespace BattleCore.Engine.Scene;

/// <summary>
/// The one game clock, advanced once per frame by the host loop. Everything timed reads it: behaviours,
/// routines waiting for seconds, delayed tasks, and the battle, whose time scale is this clock's.
/// Named holds stop the scaled clock: each holder (a pause, a service's screen) releases only its own, so the
/// clock runs again when the last hold is gone. With a <see cref="fixedStep"/> the clock moves by whole steps:
/// a frame advances it by the <see cref="stepCount"/> steps the frames' seconds owe, and the game runs that
/// many fixed steps. Main thread only.
/// </summary>
public static class FrameTime
{
    /// <summary>Most steps one frame may owe; a longer stall is dropped, so it does not snowball.</summary>
    public const int MaxStepsPerFrame = 4;

    private static readonly List<string> Holds = new(4);
    private static float _scale = 1f;
    private static double _stepDebt;
    private static double _fixedStep;

    // A delta that is not a number or infinite is reported once, not every frame.
    private static bool s_badDeltaLogged;

    /// <summary>Scaled seconds the clock moved this frame: <see cref="unscaledDeltaTime"/> times <see cref="timeScale"/>.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds the clock moved this frame, not scaled; whole steps when <see cref="fixedStep"/> is set.</summary>
    public static float unscaledDeltaTime { get; private set; }

    /// <summary>
    /// Global scale of game time. Reads 0 while any hold is on; writing sets the scale the clock runs at once
    /// the holds are gone (0 stops it too).
    /// </summary>
    public static float timeScale
    {
        get => Holds.Count > 0 ? 0f : _scale;
        set => _scale = value;
    }

    /// <summary>The scale last written to <see cref="timeScale"/>: the one the clock runs at once no hold is on.</summary>
    public static float runScale => _scale;

    /// <summary>Sum of scaled delta times since start.</summary>
    public static double time { get; private set; }

    /// <summary>Sum of unscaled delta times since start.</summary>
    public static double unscaledTime { get; private set; }

    /// <summary>Frames advanced since start.</summary>
    public static long frameCount { get; private set; }

    /// <summary>Seconds of one fixed step; 0 (the default) makes each frame one step of the frame's own length.</summary>
    public static double fixedStep
    {
        get => _fixedStep;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(fixedStep), value, "FrameTime.fixedStep must be a finite number of seconds, 0 or more (0 is one step per frame).");
            }

            _fixedStep = value;
            _stepDebt = 0;
        }
    }

    /// <summary>Steps the current frame owes the game: 1 without a <see cref="fixedStep"/>, else 0 to <see cref="MaxStepsPerFrame"/>.</summary>
    public static int stepCount { get; private set; } = 1;

    /// <summary>Seconds of one step, not scaled: <see cref="fixedStep"/>, or the frame's own seconds without one.</summary>
    public static float unscaledStepTime => fixedStep > 0 ? (float)fixedStep : unscaledDeltaTime;

    /// <summary>Scaled seconds of one step, read afresh (a scale or hold changed mid-frame counts at once).</summary>
    public static float stepDeltaTime => unscaledStepTime * timeScale;

    /// <summary>True while any hold stops the scaled clock.</summary>
    public static bool isHeld => Holds.Count > 0;

    /// <summary>Holds on now.</summary>
    public static int holdCount => Holds.Count;

    /// <summary>Stops the scaled clock on behalf of <paramref name="holder"/>; false when that holder already holds it.</summary>
    public static bool Hold(string holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        if (IsHeld(holder))
        {
            return false;
        }

        Holds.Add(holder);
        return true;
    }

    /// <summary>Takes away the hold of <paramref name="holder"/> only; false when it held nothing.</summary>
    public static bool Release(string holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        for (var i = 0; i < Holds.Count; i++)
        {
            if (string.Equals(Holds[i], holder, StringComparison.Ordinal))
            {
                Holds.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    /// <summary>True while <paramref name="holder"/> has a hold on the clock (names compared ordinally).</summary>
    public static bool IsHeld(string holder)
    {
        foreach (var h in Holds)
        {
            if (string.Equals(h, holder, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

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

        if (fixedStep > 0)
        {
            // A hair of slack, so frames that add up to a whole step in decimal count it despite rounding.
            _stepDebt += unscaledSeconds;
            var steps = (int)Math.Floor((_stepDebt + fixedStep * 1e-6) / fixedStep);
            _stepDebt = steps > MaxStepsPerFrame ? 0 : Math.Max(0, _stepDebt - (steps * fixedStep));
            stepCount = Math.Min(steps, MaxStepsPerFrame);
            unscaledSeconds = (float)(stepCount * fixedStep);
        }
        else
        {
            stepCount = 1;
        }

        unscaledDeltaTime = unscaledSeconds;
        deltaTime = unscaledSeconds * timeScale;
        time += deltaTime;
        unscaledTime += unscaledSeconds;
        frameCount++;
    }

    /// <summary>Back to the start state, holds and fixed step included; for tests and a new session.</summary>
    public static void Reset()
    {
        deltaTime = 0f;
        unscaledDeltaTime = 0f;
        _scale = 1f;
        Holds.Clear();
        fixedStep = 0;
        stepCount = 1;
        time = 0;
        unscaledTime = 0;
        frameCount = 0;
        s_badDeltaLogged = false;
    }
}
