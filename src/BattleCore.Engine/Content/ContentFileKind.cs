namespace BattleCore.Engine.Content;

/// <summary>What a content path names on disk, told apart before anything opens it.</summary>
internal enum ContentFileKind
{
    Missing,
    Regular,
    Directory,
    NamedPipe,
    Device,
    Socket,

    /// <summary>Not a regular file, of a kind the system did not say (the probe fell back to the file's length).</summary>
    Other,
}
