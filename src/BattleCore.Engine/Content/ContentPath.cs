using System.Text;

namespace BattleCore.Engine.Content;

/// <summary>Content paths: relative, '/'-separated, never above the content root.</summary>
public static class ContentPath
{
    /// <summary>
    /// The path with '\' turned into '/', "." and empty segments dropped and ".." folded; null when it is
    /// empty, rooted (a leading separator or a drive or scheme colon) or climbs above the root.
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path[0] == '/' || path[0] == '\\' || path.Contains(':') || path.Contains('\0'))
        {
            return null;
        }

        var segments = new List<string>(8);
        foreach (var segment in path.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                if (segments.Count == 0)
                {
                    return null;
                }

                segments.RemoveAt(segments.Count - 1);
                continue;
            }

            segments.Add(segment);
        }

        if (segments.Count == 0)
        {
            return null;
        }

        var sb = new StringBuilder(path.Length);
        for (var i = 0; i < segments.Count; i++)
        {
            if (i > 0)
            {
                sb.Append('/');
            }

            sb.Append(segments[i]);
        }

        return sb.ToString();
    }

    /// <summary>The folder part of a normalised path ("" for a file at the root).</summary>
    public static string FolderOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..slash];
    }

    /// <summary>A path relative to <paramref name="folder"/>, not yet normalised.</summary>
    public static string Combine(string folder, string relative) =>
        folder.Length == 0 ? relative : folder + "/" + relative;
}
