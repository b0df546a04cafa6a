using Raylib_cs;
using Texture2D = BattleCore.Engine.Graphics.Texture2D;

namespace BattleCore.Desktop;

/// <summary>GPU copies of engine textures, uploaded on first use and kept for the window's life.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<Texture2D, uint> _ids = new();
    private readonly bool _smooth;
    private uint _white;

    public TextureCache(bool smooth) => _smooth = smooth;

    public int Count => _ids.Count;

    /// <summary>The GL id of <paramref name="texture"/>; a plain white texel for a material without one.</summary>
    public uint Get(Texture2D? texture)
    {
        if (texture is null)
        {
            if (_white == 0)
            {
                var white = stackalloc byte[] { 255, 255, 255, 255 };
                _white = Load(white, 1, 1);
            }

            return _white;
        }

        if (!_ids.TryGetValue(texture, out var id))
        {
            fixed (byte* p = texture.pixels)
            {
                id = Load(p, texture.width, texture.height);
            }

            if (id == 0)
            {
                throw new InvalidOperationException($"Texture '{texture.name}' ({texture.width} x {texture.height}) could not be uploaded.");
            }

            _ids.Add(texture, id);
        }

        return id;
    }

    public void Dispose()
    {
        foreach (var id in _ids.Values)
        {
            Rlgl.UnloadTexture(id);
        }

        _ids.Clear();
        if (_white != 0)
        {
            Rlgl.UnloadTexture(_white);
            _white = 0;
        }
    }

    private uint Load(byte* pixels, int width, int height)
    {
        var id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = _smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        // Atlas frames sit side by side; repeating would bleed the opposite edge into a frame's border.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }
}
