using System.Text.Json;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Services;

namespace BattleCore.Engine.Content;

/// <summary>
/// Loads assets by content path from a content root: JSON asset files with a "type" key, and PNG
/// textures, which are cached by path so that every asset naming a file shares one texture.
/// Content it cannot read is logged once at error level and reported as not loaded (null); a file that
/// does not exist is reported as not loaded without a log line. Main thread only.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static ResourceLoader? _current;

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly string _rootFull;

    public ResourceLoader(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Root = settings.Root;
        _rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Root)) + Path.DirectorySeparatorChar;
    }

    /// <summary>The loader the game uses; created over <see cref="ContentSettings.DefaultRoot"/> on first use.</summary>
    public static ResourceLoader Current
    {
        get => _current ??= new ResourceLoader(new ContentSettings());
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }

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
        return normalized != null && File.Exists(FullPath(normalized));
    }

    /// <summary>Forgets the cached textures; later loads decode their files again.</summary>
    public void ClearCache() => _textures.Clear();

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

        var texture = PngDecoder.Decode(ReadBytes(normalized), normalized);
        _textures.Add(normalized, texture);
        return texture;
    }

    internal JsonDocument ReadJson(string path) => ParseJson(ReadBytes(Refuse(path)));

    private static JsonDocument ParseJson(byte[] bytes)
    {
        try
        {
            return JsonDocument.Parse(bytes, JsonOptions);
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
            Log.Error($"Content path '{path}' is empty, rooted or leaves the content root; refused.");
            return null;
        }

        try
        {
            if (!File.Exists(FullPath(normalized)))
            {
                return null;
            }

            return read(this, normalized);
        }
        catch (ContentException e)
        {
            Log.Error($"Content '{normalized}': {e.Message}");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Content '{normalized}': cannot be read ({e.GetType().Name}: {e.Message})");
        }

        return null;
    }

    private byte[] ReadBytes(string normalized)
    {
        var full = FullPath(normalized);
        if (!File.Exists(full))
        {
            throw new ContentException("file not found");
        }

        return File.ReadAllBytes(full);
    }

    private string FullPath(string normalized)
    {
        var full = Path.GetFullPath(Path.Combine(_rootFull, normalized));

        // Normalising already keeps paths inside; this guards against anything it did not foresee.
        if (!full.StartsWith(_rootFull, StringComparison.Ordinal))
        {
            throw new ContentException("the path leaves the content root");
        }

        return full;
    }
}
