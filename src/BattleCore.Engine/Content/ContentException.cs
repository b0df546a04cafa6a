namespace BattleCore.Engine.Content;

/// <summary>
/// A content file that cannot be read. Raised inside asset readers and caught by the loader, which logs
/// it once and reports the asset as not loaded; it never reaches the game.
/// </summary>
public sealed class ContentException : Exception
{
    /// <summary><paramref name="message"/> names the field at fault and what it must hold.</summary>
    public ContentException(string message)
        : base(message)
    {
    }
}
