namespace BattleCore.Engine.Content;

/// <summary>Where content assets are read from.</summary>
public sealed class ContentSettings
{
    /// <summary>The folder named "content" beside the program.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Folder that every content path is relative to.</summary>
    public string Root { get; init; } = DefaultRoot;
}
