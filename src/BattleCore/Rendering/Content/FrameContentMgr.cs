using System.Runtime.CompilerServices;
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Services;
using GameThreading;
using static GameContent.FrameContent;

namespace GameContent;

/// <summary>
/// The registry of frame contents: loads them by name, numbers them from 0 in load order ("Default" is 0),
/// and owns one material instance per distinct texture. Lookups by index are array reads; an index no
/// content has answers the content at index 0 and logs one error line per index.
/// <see cref="RenderLayerMgr"/> must be active first. Main thread only.
/// </summary>
public sealed class FrameContentMgr : SingleClass<FrameContentMgr>
{
    /// <summary>Content path of the frame setting read by <see cref="Active"/>.</summary>
    public const string SettingPath = "Setting/FrameSetting.asset";
    /// <summary>Content loaded first, at index 0; every unknown name falls back to it.</summary>
    public const string DefaultContentName = "Default";

    // Bad indices reported since Active are bounded, like a content's own set of bad numbers.
    private const int MaxReported = 64;

    private readonly HashSet<int> _reported = new();
    private FrameSetting _setting = new();
    private FrameContent[] _collections = Array.Empty<FrameContent>();
    private int _spriteContentLength;
    private MaterialInstance[] _materialCollection = Array.Empty<MaterialInstance>();
    private int _materialLength;
    private Dictionary<string, int> _spriteContentKeyIndex = new(StringComparer.Ordinal);

    private FrameContentMgr()
    {
    }

    /// <summary>The setting read by <see cref="Active"/>, or the built-in defaults when it was missing.</summary>
    public FrameSetting Setting => _setting;

    /// <summary>Number of loaded contents (registry indices 0 .. ContentCount - 1).</summary>
    public int ContentCount => _spriteContentLength;

    /// <summary>Number of material instances (indices 0 .. MaterialCount - 1); it may exceed 128.</summary>
    public int MaterialCount => _materialLength;

    /// <summary>Counts the contents replaced by <see cref="Reload"/>; draw systems that cache frames drop their caches when it moves.</summary>
    public int Version { get; private set; }

    /// <summary>Starts an empty registry: reads <see cref="SettingPath"/> and loads "Default" (a built-in placeholder when it is missing, with an error line).</summary>
    public void Active()
    {
        _spriteContentKeyIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        _spriteContentLength = 0;
        _materialLength = 0;
        _collections = new FrameContent[32];
        _materialCollection = new MaterialInstance[8];
        _reported.Clear();
        FrameContentPlaceholder.Renew();

        var setting = ResourceLoader.Current.Load<FrameSetting>(SettingPath);
        if (setting == null)
        {
            Log.Error($"Frame contents: '{SettingPath}' was not loaded; using the built-in quad and sprite materials.");
        }

        _setting = setting ?? new FrameSetting();
        LoadSpriteContent(DefaultContentName);

        // Every unknown name falls back to index 0, so index 0 must hold something drawable.
        if (_spriteContentLength == 0)
        {
            Log.Error($"Frame contents: 'Frame/{DefaultContentName}.asset' was not loaded; a built-in placeholder stands in for it.");
            Add(FrameContentPlaceholder.Create());
        }
    }

    /// <summary>Destroys every material instance and forgets every content; call <see cref="Active"/> before the next use.</summary>
    public void Release()
    {
        _spriteContentKeyIndex.Clear();
        for (var i = 0; i < _materialLength; i++)
        {
            _materialCollection[i].material?.Destroy();
        }

        _collections = null!;
        _materialCollection = null!;
        _spriteContentLength = 0;
        _materialLength = 0;
    }

    /// <summary>
    /// Loads "Frame/" + name + ".asset" into the next registry index. A name that loads nothing is
    /// remembered as index 0; a name loaded twice keeps its first index, though the second load takes a slot.
    /// </summary>
    public void LoadSpriteContent(string name)
    {
        // Concatenated, never formatted: braces in a name are plain characters.
        var content = ResourceLoader.Current.Load<FrameContent>("Frame/" + name + ".asset");
        if (content == null)
        {
            _spriteContentKeyIndex.TryAdd(name, 0);
            return;
        }

        _spriteContentKeyIndex.TryAdd(name, _spriteContentLength);
        content.name = name;
        Add(content);
    }

    /// <summary>
    /// Reads "Frame/" + name + ".asset" again and puts it in place of the content of that name, at the same
    /// index, so entities that show it show its new frames. A texture file read again takes over the material
    /// instance of its path. When the file cannot be read (one error line, from the loader) or is gone, the
    /// content in place stays and the answer is false. A name never loaded is loaded as by <see cref="LoadSpriteContent(string)"/>.
    /// </summary>
    public bool Reload(string name)
    {
        var content = ResourceLoader.Current.Load<FrameContent>("Frame/" + name + ".asset");
        if (content == null)
        {
            return false;
        }

        content.name = name;
        if (!_spriteContentKeyIndex.TryGetValue(name, out var index) || (index == 0 && name != DefaultContentName))
        {
            _spriteContentKeyIndex[name] = _spriteContentLength;
            Add(content);
            Version++;
            return true;
        }

        TakeOverTextures(content);
        content.Init(ref _materialCollection, ref _materialLength, _setting);
        _collections[index] = content;
        Version++;
        return true;
    }

    /// <summary>The registry index of a name loaded so far; false for a name never asked for.</summary>
    public bool TryGetIndex(string name, out int index) => _spriteContentKeyIndex.TryGetValue(name, out index);

    /// <summary>Loads each name in order, as <see cref="LoadSpriteContent(string)"/>.</summary>
    public void LoadSpriteContent(string[] names)
    {
        foreach (var name in names)
        {
            LoadSpriteContent(name);
        }
    }

    /// <summary>The content of that name and its registry index, loading it first (with a warning) when it is not known.</summary>
    public FrameContent GetFrameConent(string name, ref int index)
    {
        if (!_spriteContentKeyIndex.TryGetValue(name, out index))
        {
            Log.Warning(name + "需要加载!");
            LoadSpriteContent(name);
            index = _spriteContentKeyIndex[name];
        }

        return _collections[index];
    }

    /// <summary>The content at a registry index; an index outside the loaded contents gives the content at 0.</summary>
    public FrameContent GetFrameConent(int index)
    {
        if ((uint)index < (uint)_spriteContentLength)
        {
            return _collections[index];
        }

        Report(index);
        return _collections[0];
    }

    /// <summary>The contents by registry index; the first <see cref="ContentCount"/> are loaded. For draw loops that index it themselves.</summary>
    internal FrameContent[] Contents => _collections;

    /// <summary>A copy of the material instance at <paramref name="index"/>.</summary>
    public MaterialInstance GetMaterialInstance(int index) => _materialCollection[index];

    /// <summary>Does nothing: contents keep one texture per frame set, never combined into an atlas.</summary>
    public void NotCombineTexture()
    {
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Report(int index)
    {
        if (_reported.Count > MaxReported || !_reported.Add(index))
        {
            return;
        }

        Log.Error(_reported.Count > MaxReported
            ? $"Frame contents: more than {MaxReported} missing content indices asked for; the rest are not reported."
            : $"Frame contents: no content has index {index} ({_spriteContentLength} are loaded); '{_collections[0].name}' at index 0 is shown.");
    }

    // A texture decoded again from the same path replaces the old one in its material instance, so the
    // instance (and every frame pointing at it) stays, and reloads do not pile up instances.
    private void TakeOverTextures(FrameContent content)
    {
        foreach (var clip in content.clips)
        {
            foreach (var sprite in clip.sprites ?? Array.Empty<Sprite>())
            {
                var texture = sprite.texture;
                for (var i = 0; i < _materialLength; i++)
                {
                    ref var instance = ref _materialCollection[i];
                    if (!ReferenceEquals(instance.texture, texture) && instance.texture?.name == texture.name && texture.name.Length > 0)
                    {
                        instance.texture = texture;
                        if (instance.material != null)
                        {
                            instance.material.mainTexture = texture;
                        }
                    }
                }
            }
        }
    }

    private void Add(FrameContent content)
    {
        if (_spriteContentLength == _collections.Length)
        {
            Array.Resize(ref _collections, _collections.Length * 2);
        }

        content.Init(ref _materialCollection, ref _materialLength, _setting);
        _collections[_spriteContentLength] = content;
        _spriteContentLength++;
    }
}
