/*
 * Pins how ContentPath.Normalize folds slashes and dots into one spelling, and gives null for a
 * path that is empty, rooted, or ends at or above the content root.
 */
using BattleCore.Engine.Content;

namespace BattleCore.Engine.Tests.Content;

public sealed class ContentPathTests
{
    /// <summary>
    /// A ".." may cancel a folder before it, but "Frame/.." cancels everything and names the root
    /// itself, so it gives null.
    /// </summary>
    [Theory]
    [InlineData("Frame/Hero.asset", "Frame/Hero.asset")]
    [InlineData("Frame\\Hero.asset", "Frame/Hero.asset")]
    [InlineData("./Frame//Hero.asset", "Frame/Hero.asset")]
    [InlineData("Sprites/../Textures/a.png", "Textures/a.png")]
    [InlineData("Frame/{0}.asset", "Frame/{0}.asset")]
    [InlineData("..", null)]
    [InlineData("../content/x.asset", null)]
    [InlineData("Frame/../../x.asset", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("\\\\server\\share", null)]
    [InlineData("C:/Windows/x.png", null)]
    [InlineData("", null)]
    [InlineData("Frame/..", null)]
    public void Normalize_FoldsDotsAndRefusesPathsOutsideTheRoot(string path, string? expected) =>
        Assert.Equal(expected, ContentPath.Normalize(path));
}
