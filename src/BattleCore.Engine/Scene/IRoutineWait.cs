namespace BattleCore.Engine.Scene;

/// <summary>Yielded from a routine: resume on the first frame update at which <see cref="keepWaiting"/> is false.</summary>
public interface IRoutineWait
{
    /// <summary>Read on the main thread once per frame while the routine waits.</summary>
    bool keepWaiting { get; }
}
