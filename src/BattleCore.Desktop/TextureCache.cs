using System.Runtime.CompilerServices;
using Raylib_cs;
using Texture2D = BattleCore.Engine.Graphics.Texture2D;

namespace BattleCore.Desktop;

/// <summary>
/// GPU copies of engine textures, uploaded on first use and deleted at the first frame after their texture
/// is collected; the table holds the textures weakly, so it keeps none alive. Window thread only.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _ids = new();
    private readonly GpuOrphans _orphans = new();
    private readonly bool _smooth;
    private uint _white;

    public TextureCache(bool smooth) => _smooth = smooth;

    /// <summary>Engine textures with a GPU copy.</summary>
    public int Count => _orphans.Live;

    /// <summary>The GL id of <paramref name="texture"/>; a plain white texel for a material without one.</summary>
    public uint Get(Texture2D? texture)
    {
        if (texture is null)
        {
            if (_white == 0)
            {
                var white = stackalloc byte[] { 255, 255, 255, 255 };
                _white = Load(white, 1, 1, _smooth);
            }

            return _white;
        }

        if (_ids.TryGetValue(texture, out var gpu))
        {
            return gpu.Id;
        }

        uint id;
        fixed (byte* p = texture.pixels)
        {
            id = Load(p, texture.width, texture.height, _smooth);
        }

        if (id == 0)
        {
            throw new InvalidOperationException($"Texture '{texture.name}' ({texture.width} x {texture.height}) could not be uploaded.");
        }

        _ids.Add(texture, new GpuTexture(_orphans, id));
        return id;
    }

    /// <summary>Deletes the copies of textures collected since the last call.</summary>
    public void FreeCollected() => _orphans.FreeAll();

    public void Dispose()
    {
        foreach (var entry in _ids)
        {
            entry.Value.Free();
        }

        _ids.Clear();
        _orphans.FreeAll();
        if (_white != 0)
        {
            Rlgl.UnloadTexture(_white);
            _white = 0;
        }
    }

    /// <summary>An RGBA8 texture, clamped at its edges.</summary>
    internal static uint Load(void* pixels, int width, int height, bool smooth)
    {
        var id = Rlgl.LoadTexture(pixels, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = smooth ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        // Atlas frames sit side by side; repeating would bleed the opposite edge into a frame's border.
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        return id;
    }

    private sealed class GpuTexture(GpuOrphans orphans, uint id) : GpuHandle(orphans)
    {
        public uint Id { get; } = id;

        protected override void Delete() => Rlgl.UnloadTexture(Id);
    }
}
