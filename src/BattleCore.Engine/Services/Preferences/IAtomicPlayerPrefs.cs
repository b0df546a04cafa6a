namespace BattleCore.Engine.Services.Preferences;

/// <summary>A preferences store that can read and write one key as a single step.</summary>
public interface IAtomicPlayerPrefs : IPlayerPrefs
{
    /// <summary>
    /// Stores what <paramref name="change"/> makes of the value under <paramref name="key"/> (null when there is
    /// none), with no other writer, in this process or another, between the read and the write. Returns the
    /// value stored. When <paramref name="change"/> throws, nothing is written.
    /// </summary>
    string Update(string key, Func<string?, string> change);
}
