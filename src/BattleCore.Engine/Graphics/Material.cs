using BattleCore.Engine.Content;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>A shader by name with its properties. The copy constructor copies every property.</summary>
public sealed class Material : IContentAsset<Material>
{
    /// <summary>Property id of "_MainTex", the texture sprite shaders sample.</summary>
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly Dictionary<int, Texture2D> _textures = new();
    private readonly Dictionary<int, Float4> _vectors = new();
    private readonly Dictionary<int, float> _floats = new();

    /// <summary>A material of the shader named <paramref name="shaderName"/>, with no properties set.</summary>
    public Material(string shaderName, string name = "")
    {
        this.shaderName = shaderName;
        this.name = name;
    }

    /// <summary>A copy of <paramref name="template"/>, properties included.</summary>
    public Material(Material template)
    {
        ArgumentNullException.ThrowIfNull(template);
        shaderName = template.shaderName;
        name = template.name;
        renderQueue = template.renderQueue;
        foreach (var kv in template._textures)
        {
            _textures[kv.Key] = kv.Value;
        }

        foreach (var kv in template._vectors)
        {
            _vectors[kv.Key] = kv.Value;
        }

        foreach (var kv in template._floats)
        {
            _floats[kv.Key] = kv.Value;
        }
    }

    /// <inheritdoc/>
    public static string AssetType => "Material";

    public string name { get; set; }

    public string shaderName { get; set; }

    /// <summary>Read from the material file and copied with the material; the backends draw in issue order and do not read it.</summary>
    public int renderQueue { get; set; }

    /// <summary>True once <see cref="Destroy"/> ran.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>The "_MainTex" texture; null when unset, and setting null removes it.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    public void SetTexture(string name, Texture2D? texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>Sets the texture under <paramref name="id"/>; null removes it.</summary>
    public void SetTexture(int id, Texture2D? texture)
    {
        if (texture is null)
        {
            _textures.Remove(id);
        }
        else
        {
            _textures[id] = texture;
        }
    }

    public Texture2D? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    public void SetVector(int id, Float4 value) => _vectors[id] = value;

    public void SetVector(string name, Float4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>The vector or colour under <paramref name="id"/>; (0, 0, 0, 0) when unset.</summary>
    public Float4 GetVector(int id) => _vectors.TryGetValue(id, out var v) ? v : default;

    public void SetColor(int id, Color value) => _vectors[id] = value;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>The colour under <paramref name="id"/>; transparent black when unset.</summary>
    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.x, v.y, v.z, v.w);
    }

    public void SetFloat(int id, float value) => _floats[id] = value;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>The float under <paramref name="id"/>; 0 when unset.</summary>
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;

    /// <summary>Whether a texture, vector or float is set under <paramref name="id"/>.</summary>
    public bool HasProperty(int id) => _textures.ContainsKey(id) || _vectors.ContainsKey(id) || _floats.ContainsKey(id);

    /// <inheritdoc/>
    public static Material Read(AssetReader reader) => MaterialReader.Read(reader.Root, reader);

    /// <summary>Marks the material unusable; backends drop what they hold for it.</summary>
    public void Destroy() => IsDestroyed = true;

    /// <summary>Name and shader name, for messages.</summary>
    public override string ToString() => $"Material '{name}' ({shaderName})";
}
