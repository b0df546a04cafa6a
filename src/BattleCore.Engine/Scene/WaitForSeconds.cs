namespace BattleCore.Engine.Scene;

/// <summary>Yielded from a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds
{
    /// <summary>A routine's wait of <paramref name="seconds"/> of scaled game time; it stands still while the time scale is 0.</summary>
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    /// <summary>Scaled game seconds to wait.</summary>
    public float seconds { get; }
}
