namespace BattleCore.Engine.Content;

/// <summary>
/// The content root is empty or names no folder. Raised once, when the loader is created, so that a program
/// can report it and stop at start-up instead of drawing placeholders for every asset.
/// </summary>
public sealed class ContentRootException : Exception
{
    /// <summary><paramref name="root"/> is the root as given; <paramref name="message"/> says what to fix.</summary>
    public ContentRootException(string root, string message)
        : base(message)
    {
        Root = root;
    }

    /// <summary>The root as it was given.</summary>
    public string Root { get; }
}
