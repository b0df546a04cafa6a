using System.Text.Json;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Content;

/// <summary>
/// Loads assets by content path from a content root: JSON asset files with a "type" key, and PNG
/// textures, which are cached by path so that every asset naming a file shares one texture.
/// Content it cannot read is logged once at error level and reported as not loaded (null); a file asked
/// for that does not exist is reported as not loaded with one information line per path, since a game may
/// ask for content it can do without. Only regular files within <see cref="ContentSettings.MaxFileBytes"/>
/// are read: pipes and devices are never opened. Symbolic links are followed only while they stay inside
/// the root. Main thread only.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static ResourceLoader? _current;

    // A chain of links longer than this is taken for a loop, as the operating system does.
    private const int MaxLinkHops = 40;

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _toldMissing = new(StringComparer.Ordinal);
    private readonly ContentSettings _settings;
    private readonly string _rootFull;
    private readonly string _rootReal;

    /// <summary>A loader over <see cref="ContentSettings.Root"/>; throws <see cref="ContentRootException"/> when that is no folder.</summary>
    public ResourceLoader(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        Root = settings.Root;
        if (string.IsNullOrWhiteSpace(Root))
        {
            throw new ContentRootException(Root ?? string.Empty, "The content root is empty; give the folder that holds the content.");
        }

        string full;
        try
        {
            full = Path.GetFullPath(Root);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ContentRootException(Root, $"The content root '{Root}' is not a usable path: {e.Message}");
        }

        if (!Directory.Exists(full))
        {
            throw new ContentRootException(Root, File.Exists(full)
                ? $"The content root '{Root}' is a file, not a folder."
                : $"The content root '{Root}' does not exist.");
        }

        _rootFull = Path.TrimEndingDirectorySeparator(full) + Path.DirectorySeparatorChar;
        _rootReal = Path.TrimEndingDirectorySeparator(RealPath(Path.TrimEndingDirectorySeparator(full))) + Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The loader the game uses; created over <see cref="ContentSettings.DefaultRoot"/> on first use (which throws
    /// <see cref="ContentRootException"/> when that folder is missing). Setting null goes back to that default.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static ResourceLoader Current
    {
        get => _current ??= new ResourceLoader(new ContentSettings());
        set => _current = value;
    }

    /// <summary>The content folder that asset paths are relative to.</summary>
    public string Root { get; }

    /// <summary>The asset at <paramref name="path"/>, or null when it is missing or cannot be read.</summary>
    public T? Load<T>(string path) where T : class, IContentAsset<T> =>
        LoadLogged(path, static (loader, p) => loader.ReadAsset<T>(p));

    /// <summary>The texture of the PNG file at <paramref name="path"/>, or null when it is missing or cannot be read.</summary>
    public Texture2D? LoadTexture(string path) => LoadLogged(path, static (loader, p) => loader.ReadTexture(p));

    /// <summary>True when <paramref name="path"/> stays inside the root and names an existing file.</summary>
    public bool Exists(string path)
    {
        var normalized = ContentPath.Normalize(path);
        try
        {
            return normalized != null && ContentFile.Probe(FullPath(normalized), out _) == ContentFileKind.Regular;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>Forgets the cached textures; later loads decode their files again.</summary>
    public void ClearCache() => _textures.Clear();

    /// <summary>Forgets the cached texture of one file (a file changed on disk); true when one was cached.</summary>
    public bool Forget(string path) => ContentPath.Normalize(path) is { } normalized && _textures.Remove(normalized);

    internal T ReadAsset<T>(string path) where T : class, IContentAsset<T>
    {
        var normalized = Refuse(path);
        using var document = ParseJson(ReadBytes(normalized));
        var root = new AssetNode(document.RootElement, string.Empty);
        if (!root.IsObject)
        {
            throw root.Error("must hold a JSON object");
        }

        var type = root.Field("type");
        var name = type.AsString();
        if (name != T.AssetType)
        {
            throw type.Error($"is '{name}', expected '{T.AssetType}'");
        }

        return T.Read(new AssetReader(this, normalized, root));
    }

    internal Texture2D ReadTexture(string path)
    {
        var normalized = Refuse(path);
        if (_textures.TryGetValue(normalized, out var cached))
        {
            return cached;
        }

        var texture = PngDecoder.Decode(ReadBytes(normalized), normalized, _settings);
        _textures.Add(normalized, texture);
        return texture;
    }

    internal JsonDocument ReadJson(string path) => ParseJson(ReadBytes(Refuse(path)));

    private static JsonDocument ParseJson(byte[] bytes)
    {
        // Many editors save UTF-8 with a byte-order mark; the JSON reader itself refuses one.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            json = json[3..];
        }

        try
        {
            return JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0)
            {
                reason = reason[..cut];
            }

            throw new ContentException($"malformed JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {reason}");
        }
    }

    private static string Refuse(string path) =>
        ContentPath.Normalize(path) ?? throw new ContentException("the path is empty, rooted or leaves the content root");

    private T? LoadLogged<T>(string path, Func<ResourceLoader, string, T> read) where T : class
    {
        var normalized = ContentPath.Normalize(path);
        if (normalized is null)
        {
            Log.Error(Printable($"Content path '{path}' is empty, rooted or leaves the content root; refused."));
            return null;
        }

        try
        {
            if (ContentFile.Probe(FullPath(normalized), out _) == ContentFileKind.Missing)
            {
                if (_toldMissing.Add(normalized))
                {
                    Log.Info(Printable($"Content '{normalized}' is not in the content root '{Root}'; not loaded."));
                }

                return null;
            }

            return read(this, normalized);
        }
        catch (ContentException e)
        {
            Log.Error(Printable($"Content '{normalized}': {e.Message}"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(Printable($"Content '{normalized}': cannot be read ({e.GetType().Name}: {e.Message})"));
        }

        return null;
    }

    // Messages quote what the file holds (a bad JSON token, a field name), which may be any bytes: keep
    // the line one readable line of bounded length.
    private static string Printable(string line)
    {
        const int MaxLength = 400;
        var sb = new System.Text.StringBuilder(Math.Min(line.Length, MaxLength) + 8);
        foreach (var c in line)
        {
            if (sb.Length >= MaxLength)
            {
                sb.Append("...");
                break;
            }

            if (char.IsControl(c) || c == '\uFFFD' || char.IsSurrogate(c))
            {
                sb.Append("\\x").Append(((int)c).ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Why the file at <paramref name="fullPath"/> may not be read as content (missing, a folder, a pipe or
    /// device, over <paramref name="maxBytes"/>), or null when it may; looks without opening it, so a named
    /// pipe cannot block the caller. For readers that hand the path to a library of their own (sound).
    /// </summary>
    public static string? Unreadable(string fullPath, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullPath);
        return Check(fullPath, maxBytes, out _);
    }

    private byte[] ReadBytes(string normalized)
    {
        var full = FullPath(normalized);
        if (Check(full, _settings.MaxFileBytes, out var size) is { } problem)
        {
            throw new ContentException(problem);
        }

        return ContentFile.ReadAll(full, size, _settings.MaxFileBytes);
    }

    private static string? Check(string full, long maxBytes, out long size)
    {
        var kind = ContentFile.Probe(full, out size);
        if (kind == ContentFileKind.Missing)
        {
            return "file not found";
        }

        if (kind != ContentFileKind.Regular)
        {
            return ContentFile.Describe(kind);
        }

        return size > maxBytes
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"holds {size} bytes, ") + ContentFile.TooLarge(maxBytes)
            : null;
    }

    private string FullPath(string normalized)
    {
        var full = Path.GetFullPath(Path.Combine(_rootFull, normalized));

        // Normalising already keeps paths inside; this guards against anything it did not foresee.
        if (!full.StartsWith(_rootFull, StringComparison.Ordinal))
        {
            throw new ContentException("the path leaves the content root");
        }

        var real = RealPath(full);
        if (!real.StartsWith(_rootReal, StringComparison.Ordinal))
        {
            throw new ContentException($"the path leads through a symbolic link to '{real}', outside the content root; refused");
        }

        return full;
    }

    /// <summary>
    /// The path with every symbolic link on it replaced by its target, segment by segment, so that a link
    /// anywhere along the way is judged by where it really leads. Segments that do not exist are kept as given.
    /// </summary>
    private static string RealPath(string full)
    {
        var top = Path.GetPathRoot(full)!;
        var current = top;
        var pending = new Stack<string>();
        PushSegments(pending, full[top.Length..]);
        var hops = 0;
        while (pending.Count > 0)
        {
            var segment = pending.Pop();
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                // The path so far is already free of links, so its parent is the real parent.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, segment);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (IOException)
            {
                target = null;
            }

            if (target is null)
            {
                current = next;
                continue;
            }

            if (++hops > MaxLinkHops)
            {
                throw new ContentException($"the path passes more than {MaxLinkHops} symbolic links (a loop?); refused");
            }

            // A relative target is read from the link's own folder; an absolute one starts over from its root.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target)!;
                target = target[current.Length..];
            }

            PushSegments(pending, target);
        }

        return current;
    }

    private static void PushSegments(Stack<string> pending, string path)
    {
        var segments = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (var i = segments.Length - 1; i >= 0; i--)
        {
            pending.Push(segments[i]);
        }
    }
}
