using System.Runtime.CompilerServices;
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Services;

namespace GameContent;

/// <summary>
/// One animated sprite set, loaded from "Frame/" + name + ".asset": clips of sprites, numbered from 0 in
/// file order. <see cref="Init"/> precomputes every frame's rectangle, size, border and material instance so
/// that drawing looks frames up by array index. A clip or frame number the content does not have answers
/// the content's fallback frame (its first frame, or the built-in placeholder when it has none) and logs one
/// error line per content and number. Main thread only.
/// </summary>
public sealed partial class FrameContent : IResourceContent, IContentAsset<FrameContent>
{
    // Bad numbers reported per content; past this many the rest go unreported, so a runaway index cannot grow the set.
    private const int MaxReported = 64;

    /// <summary>Layer of the material instances this content creates.</summary>
    public RenderLayerSetting.RenderLayer rendererLayer = new();

    /// <summary>The clips in file order; a clip's position is its number (<see cref="GameComponents.Rendering.SpriteIndexComponent.state"/>).</summary>
    public FrameClipInfo[] clips = Array.Empty<FrameClipInfo>();

    /// <summary>Every frame of every clip, clip after clip.</summary>
    internal FrameUVInfo[] uvCached = Array.Empty<FrameUVInfo>();

    /// <summary>Per clip, the position of its first frame in <see cref="uvCached"/>.</summary>
    internal int[] spriteCountHead = Array.Empty<int>();

    /// <summary>Clip name to clip number; the first clip of a name wins.</summary>
    internal Dictionary<string, int> nameStateDic = new(StringComparer.Ordinal);

    /// <summary>Per clip, its number of frames in <see cref="uvCached"/>.</summary>
    private int[] _spriteCount = Array.Empty<int>();

    private FrameUVInfo _fallback;
    private FrameClipInfo? _fallbackClip;
    private HashSet<long>? _reported;

    /// <summary>Content paths of the files this content was read from: its asset, its sheet, its textures.</summary>
    public IReadOnlyList<string> sources { get; internal set; } = Array.Empty<string>();

    /// <summary>The name the content was loaded by, for messages; set by the registry.</summary>
    public string name { get; internal set; } = string.Empty;

    /// <inheritdoc/>
    public static string AssetType => "FrameContent";

    /// <inheritdoc/>
    public static FrameContent Read(AssetReader reader) => FrameContentReader.Read(reader);

    /// <summary>
    /// The frame shown after <paramref name="time"/> seconds of a clip of <paramref name="length"/> frames
    /// lasting <paramref name="during"/>: frame 0 at time 0, each frame during / length long, the last frame
    /// at or past the end (and for a clip of length 0 s), frame 0 for negative times and empty clips.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int FrameIndex(float time, float during, int length)
    {
        var r = time / during;
        if (float.IsNaN(r) || r > 1f)
        {
            r = 1f;
        }

        if (r < 0f)
        {
            r = 0f;
        }

        var f = MathF.Floor(r * length + 0f);
        if (float.IsNaN(f) || f > length - 1)
        {
            f = length - 1;
        }

        if (f < 0f)
        {
            f = 0f;
        }

        return (int)f;
    }

    /// <summary>
    /// Builds the frame tables and adds a material instance to <paramref name="materials"/> for every
    /// texture no instance serves yet (doubling the array when full). Called by the registry.
    /// </summary>
    public void Init(ref MaterialInstance[] materials, ref int length, FrameSetting setting)
    {
        spriteCountHead = new int[clips.Length];
        _spriteCount = new int[clips.Length];
        _reported = null;
        nameStateDic.Clear();
        var list = new List<FrameUVInfo>();
        var count = 0;
        for (var c = 0; c < clips.Length; c++)
        {
            var clip = clips[c];
            spriteCountHead[c] = count;
            nameStateDic.TryAdd(clip.name ?? string.Empty, c);
            foreach (var sprite in clip.sprites ?? Array.Empty<Sprite>())
            {
                list.Add(MakeInfo(sprite, ref materials, ref length, setting));
                count++;
            }

            _spriteCount[c] = count - spriteCountHead[c];
        }

        uvCached = list.ToArray();

        // Something drawable must answer bad numbers; a content without frames borrows the placeholder's.
        var placeholder = FrameContentPlaceholder.Sprite;
        _fallback = uvCached.Length > 0 ? uvCached[0] : MakeInfo(placeholder, ref materials, ref length, setting);
        _fallbackClip = clips.Length > 0 && clips[0].sprites is { Length: > 0 }
            ? clips[0]
            : FrameContentPlaceholder.Clip(placeholder.name);
    }

    /// <summary>Frame <paramref name="stateIndex"/> of clip <paramref name="state"/>, or the fallback frame when the content has no such frame.</summary>
    public ref readonly FrameUVInfo GetSpriteUVInfo(int state, int stateIndex)
    {
        var heads = spriteCountHead;
        var counts = _spriteCount;
        if ((uint)state < (uint)heads.Length && (uint)state < (uint)counts.Length && (uint)stateIndex < (uint)counts[state])
        {
            return ref uvCached[heads[state] + stateIndex];
        }

        Report(state, stateIndex);
        return ref _fallback;
    }

    /// <summary>The frame clip <paramref name="state"/> shows after <paramref name="deltaTime"/> seconds; the fallback frame for a clip it does not have.</summary>
    public ref readonly FrameUVInfo GetSpriteUVInfo(int state, float deltaTime) => ref GetSpriteUVInfo(state, GetStateIndex(state, deltaTime));

    /// <summary>The frame number of clip <paramref name="state"/> after <paramref name="deltaTime"/> seconds of playing.</summary>
    public int GetStateIndex(int state, float deltaTime)
    {
        var clip = GetClipsByState(state);
        return FrameIndex(deltaTime, clip.during, clip.sprites.Length);
    }

    /// <summary>Clip <paramref name="state"/>, or the fallback clip (clip 0, or the placeholder's) when the content has no such clip.</summary>
    public FrameClipInfo GetClipsByState(int state)
    {
        if ((uint)state < (uint)clips.Length)
        {
            return clips[state];
        }

        Report(state, -1);
        return _fallbackClip ??= FrameContentPlaceholder.Clip(FrameContentPlaceholder.Sprite.name);
    }

    /// <summary>The number of the first clip called <paramref name="name"/>, or 0 when none is.</summary>
    public int GetAnimStateByName(string name) => nameStateDic.TryGetValue(name, out var state) ? state : 0;

    /// <summary>The border of the first frame of clip 0; zero when clip 0 has no frames.</summary>
    public Float2x2 GetBorder() =>
        clips.Length > 0 && clips[0].sprites.Length > 0 && spriteCountHead.Length > 0 ? uvCached[spriteCountHead[0]].border : default;

    /// <summary>The length of clip 0 in seconds; 0 without clips.</summary>
    public float GetDuration() => clips.Length > 0 ? clips[0].during : 0f;

    private static float Ratio(float r, float d) => d == 0f ? 0f : Math.Clamp(r / d, 0f, 1f);

    // Kept out of line: the lookups stay small, and the message is built only the first time a number is met.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Report(int state, int stateIndex)
    {
        var badClip = (uint)state >= (uint)clips.Length;
        var key = ((long)state << 32) | (uint)(badClip ? -1 : stateIndex);
        _reported ??= new HashSet<long>();
        if (_reported.Count > MaxReported || !_reported.Add(key))
        {
            return;
        }

        var who = name.Length > 0 ? name : "(unnamed)";
        if (_reported.Count > MaxReported)
        {
            Log.Error($"Frame content '{who}': more than {MaxReported} missing clip or frame numbers asked for; the rest are not reported.");
            return;
        }

        Log.Error(badClip
            ? $"Frame content '{who}': clip {state} does not exist (it has {clips.Length}); its fallback frame is shown."
            : $"Frame content '{who}': clip {state} ('{clips[state].name}') has no frame {stateIndex} (it has {clips[state].sprites.Length}); its fallback frame is shown.");
    }

    private FrameUVInfo MakeInfo(Sprite sprite, ref MaterialInstance[] materials, ref int length, FrameSetting setting)
    {
        var texture = sprite.texture;
        float texW = texture.width, texH = texture.height;
        var rect = sprite.rect;
        var size = new Float2(rect.width / 100f, rect.height / 100f);
        var b = sprite.border;
        var info = new FrameUVInfo
        {
            size = size,
            uv = new Float4(Ratio(rect.width, texW), Ratio(rect.height, texH), Ratio(rect.x, texW), Ratio(rect.y, texH)),
            border = new Float2x2(
                new Float2((size.x * 0.5f) - ((b.x + b.z) / 200f), (size.y * 0.5f) - ((b.y + b.w) / 200f)),
                new Float2((b.x - b.z) / 200f, (b.y - b.w) / 200f)),
            sprite = sprite,
            matIndex = -1,
        };

        for (var i = 0; i < length; i++)
        {
            if (ReferenceEquals(materials[i].texture, texture))
            {
                info.matIndex = i;
                return info;
            }
        }

        if (length == materials.Length)
        {
            Array.Resize(ref materials, Math.Max(1, materials.Length * 2));
        }

        var material = new Material(setting.instanceMateral) { name = texture.name };
        material.mainTexture = texture;
        materials[length] = new MaterialInstance { material = material, texture = texture, layer = rendererLayer.Value };
        info.matIndex = length;
        length++;
        return info;
    }
}
