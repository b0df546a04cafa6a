using System.Text.Json;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Content;

/// <summary>
/// What an asset type's reader gets: the file's JSON root and the loader, for the textures, materials and
/// other files the asset refers to. Every failure is a <see cref="ContentException"/>.
/// </summary>
public sealed class AssetReader
{
    private readonly List<string> _sources;

    internal AssetReader(ResourceLoader loader, string path, AssetNode root)
    {
        Loader = loader;
        Path = path;
        Root = root;
        _sources = [path];
    }

    /// <summary>
    /// Normalised content paths of the files read so far for this asset: the file itself, then each texture,
    /// sheet and referenced asset in the order first asked for. What a watcher of the content must follow.
    /// </summary>
    public IReadOnlyList<string> Sources => _sources;

    /// <summary>The loader reading the asset, for the assets it refers to.</summary>
    public ResourceLoader Loader { get; }

    /// <summary>Normalised content path of the file being read.</summary>
    public string Path { get; }

    /// <summary>Folder of the file being read, for paths relative to it.</summary>
    public string Folder => ContentPath.FolderOf(Path);

    /// <summary>The file's top JSON value.</summary>
    public AssetNode Root { get; }

    /// <summary>The texture at a content path named by a text field.</summary>
    public Texture2D Texture(AssetNode pathField) => Texture(pathField.AsString(), pathField);

    /// <summary>The texture at <paramref name="contentPath"/>; errors name <paramref name="at"/>.</summary>
    public Texture2D Texture(string contentPath, AssetNode at)
    {
        try
        {
            Note(contentPath);
            return Loader.ReadTexture(contentPath);
        }
        catch (ContentException e)
        {
            throw at.Wrap($"'{contentPath}': {e.Message}");
        }
    }

    /// <summary>Another asset, named by a text field.</summary>
    public T Asset<T>(AssetNode pathField) where T : class, IContentAsset<T>
    {
        var path = pathField.AsString();
        try
        {
            Note(path);
            return Loader.ReadAsset<T>(path);
        }
        catch (ContentException e)
        {
            throw pathField.Wrap($"'{path}': {e.Message}");
        }
    }

    /// <summary>A material given by the path of a Material asset or inline as an object.</summary>
    public Material Material(AssetNode node) => node.IsString ? Asset<Material>(node) : MaterialReader.Read(node, this);

    /// <summary>A built-in mesh by name; "Quad" is the 1 x 1 quad centred on the origin.</summary>
    public Mesh Mesh(AssetNode node)
    {
        var name = node.AsString();
        return name == "Quad" ? Graphics.Mesh.Quad : throw node.Error($"names the mesh '{name}'; the built-in mesh is 'Quad'");
    }

    /// <summary>
    /// A sprite of <paramref name="rect"/> (pixels, y from the texture's bottom) after checking that it lies
    /// inside the texture and that the border (left, bottom, right, top) fits in it; the pivot defaults to
    /// the centre. Errors name <paramref name="rectAt"/> or <paramref name="borderAt"/>.
    /// </summary>
    public Sprite Sprite(Texture2D texture, Rect rect, Float4 border, Float2? pivot, string name, AssetNode rectAt, AssetNode borderAt)
    {
        if (!(rect.width > 0 && rect.height > 0))
        {
            throw rectAt.Error($"gives the empty rectangle {rect}");
        }

        if (rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            throw rectAt.Error($"gives the rectangle {rect}, outside the {texture.width} x {texture.height} texture '{texture.name}'");
        }

        if (border.x < 0 || border.y < 0 || border.z < 0 || border.w < 0 || border.x + border.z > rect.width || border.y + border.w > rect.height)
        {
            throw borderAt.Error($"gives the border {border}, which does not fit in the {rect.width} x {rect.height} rectangle");
        }

        return new Sprite(texture, rect, border, pivot ?? new Float2(rect.width * 0.5f, rect.height * 0.5f), name);
    }

    /// <summary>A JSON file that is not an asset (a sprite sheet); errors name <paramref name="at"/>.</summary>
    public JsonDocument Json(string contentPath, AssetNode at)
    {
        try
        {
            Note(contentPath);
            return Loader.ReadJson(contentPath);
        }
        catch (ContentException e)
        {
            throw at.Wrap($"'{contentPath}': {e.Message}");
        }
    }

    private void Note(string contentPath)
    {
        if (ContentPath.Normalize(contentPath) is { } normalized && !_sources.Contains(normalized))
        {
            _sources.Add(normalized);
        }
    }
}
