using BattleCore.Engine.Framework;
using BattleCore.Engine.Scene;
using GameEvents;

namespace GameSystems;

/// <summary>
/// The process-wide battle status. The battle's time scale is the game clock's (<see cref="FrameTime"/>), so
/// delayed calls, task delays and the engine's animations keep the battle's pace at double speed too.
/// Main thread only: the statics are plain fields, and jobs receive the delta time as a copy instead of reading it.
/// </summary>
public class GameStatus
{
    /// <summary>Slowest battle speed: normal.</summary>
    public const float TimeSacleMin = 1.0f;
    /// <summary>Fastest battle speed: double.</summary>
    public const float TimeScaleMax = 2.0f;

    /// <summary>False while the battle is paused or over; <see cref="DeltaTime"/> is then 0.</summary>
    public static bool IsRunning;
    /// <summary>Set once the status is released at the battle's end.</summary>
    public static bool IsOver;
    /// <summary>Set after the start event, once every system group has its init step; cleared at the end.</summary>
    public static bool IsStart;
    /// <summary>The stored speed behind <see cref="TimeScale"/>; set that property instead, which also moves the game clock.</summary>
    public static float _timeScale;

    /// <summary>Resets the statics for a new battle at normal speed and subscribes to the pause and resume events.</summary>
    public GameStatus()
    {
        IsRunning = true;
        IsOver = false;
        IsStart = false;
        _timeScale = 1f;
        FrameTime.timeScale = 1f;
        EventBus.Subscribe(BattleEventCore.OnGamePause, OnGamePause);
        EventBus.Subscribe(BattleEventCore.OnGameResume, OnGameResume);
    }

    /// <summary>Held within [1, 2]: a battle runs from normal up to double speed, never slower.</summary>
    public static float TimeScale
    {
        get
        {
            if (_timeScale < TimeSacleMin)
            {
                return TimeSacleMin;
            }

            return _timeScale > TimeScaleMax ? TimeScaleMax : _timeScale;
        }
        // NaN counts as below the range, so the stored scale never leaves [1, 2].
        set
        {
            _timeScale = !(value >= TimeSacleMin) ? TimeSacleMin : Math.Min(value, TimeScaleMax);
            FrameTime.timeScale = _timeScale;
        }
    }

    /// <summary>
    /// Seconds of one step of the clock times <see cref="TimeScale"/> (which the clock runs at); 0 while the
    /// battle is not running or the clock is held.
    /// </summary>
    public static float DeltaTime => IsRunning ? FrameTime.stepDeltaTime : 0f;

    /// <summary>Marks the battle over, puts the clock back to normal speed and unsubscribes from the events.</summary>
    public void Release()
    {
        IsRunning = false;
        IsOver = true;
        IsStart = false;
        _timeScale = 1f;
        FrameTime.timeScale = 1f;
        EventBus.Unsubscribe(BattleEventCore.OnGamePause, OnGamePause);
        EventBus.Unsubscribe(BattleEventCore.OnGameResume, OnGameResume);
    }

    /// <summary>Stops <see cref="DeltaTime"/>; called through the pause event.</summary>
    public void OnGamePause() => IsRunning = false;

    /// <summary>Lets <see cref="DeltaTime"/> run again; called through the resume event.</summary>
    public void OnGameResume() => IsRunning = true;
}
