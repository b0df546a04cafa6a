using BattleCore.ArtGen;
using BattleCore.ArtGen.Sheets;

namespace BattleCore.ArtGen.Tests;

/// <summary>The demo art generated once into a scratch folder, shared by the tests of a class.</summary>
public sealed class GeneratedContent : IDisposable
{
    public GeneratedContent()
    {
        Root = NewScratchFolder();
        Files = ArtWriter.WriteAll(Root, ArtCatalog.All());
    }

    public string Root { get; }

    /// <summary>Paths written, relative to <see cref="Root"/>, with '/' separators.</summary>
    public IReadOnlyList<string> Files { get; }

    public static string NewScratchFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "artgen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
