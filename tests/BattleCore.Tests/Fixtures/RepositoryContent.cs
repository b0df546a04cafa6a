/*
 * Finds the content folder by climbing from the test binaries' directory to the nearest one
 * holding BattleCore.sln, once for the whole process, and throws when no parent holds it.
 */
namespace BattleCore.Tests.Fixtures;

/// <summary>The content folder committed beside the solution.</summary>
public static class RepositoryContent
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "BattleCore.sln")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("No BattleCore.sln above " + AppContext.BaseDirectory);
    }
}
