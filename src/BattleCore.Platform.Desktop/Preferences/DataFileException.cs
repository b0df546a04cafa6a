namespace BattleCore.Platform.Desktop.Preferences;

/// <summary>The data file or its folder cannot be used; the message names the path and the reason.</summary>
public sealed class DataFileException : IOException
{
    /// <summary><paramref name="path"/> is the file or folder at fault; <paramref name="message"/> says why.</summary>
    public DataFileException(string path, string message, Exception? inner = null)
        : base(message, inner)
    {
        Path = path;
    }

    /// <summary>The file or folder at fault.</summary>
    public string Path { get; }
}
