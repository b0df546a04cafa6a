using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// Per-draw shader values that override the material's: floats, vectors, colours, vector arrays and textures.
/// A draw copies the block's values when it is issued, so one block may be refilled and reused for the
/// next draw at once. An array passed as <c>Float4[]</c> is held by reference until the next set of that
/// property or <see cref="Clear"/>; a span is copied into storage the block keeps and reuses.
/// Main thread only.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private Entry[] _entries = Array.Empty<Entry>();
    private int _count;

    /// <summary>Number of properties set since the last <see cref="Clear"/>.</summary>
    public int Count => _count;

    public bool isEmpty => _count == 0;

    public void SetFloat(int id, float value) => SetValue(id, DrawPropertyKind.Float, new Float4(value, 0, 0, 0));

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetVector(int id, Float4 value) => SetValue(id, DrawPropertyKind.Vector, value);

    public void SetVector(string name, Float4 value) => SetVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a colour, stored as the vector (r, g, b, a).</summary>
    public void SetColor(int id, Color value) => SetValue(id, DrawPropertyKind.Vector, value);

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>Replaces the material's texture of this name for the draw, "_MainTex" included.</summary>
    public void SetTexture(int id, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ref var e = ref FindOrAdd(id);
        e.kind = DrawPropertyKind.Texture;
        e.texture = texture;
        e.shared = null;
        e.arrayCount = 0;
    }

    /// <summary>Replaces the material's texture of this name for the draw; throws on null.</summary>
    public void SetTexture(string name, Texture2D texture) => SetTexture(Shader.PropertyToID(name), texture);

    /// <summary>The texture under <paramref name="id"/>, or null.</summary>
    public Texture2D? GetTexture(int id)
    {
        var i = IndexOf(id);
        return i >= 0 && _entries[i].kind == DrawPropertyKind.Texture ? _entries[i].texture : null;
    }

    /// <summary>Holds <paramref name="values"/> by reference; a draw reads it when issued.</summary>
    public void SetVectorArray(int id, Float4[] values) => SetVectorArray(id, values, values?.Length ?? 0);

    /// <summary>Holds the first <paramref name="count"/> entries of <paramref name="values"/> by reference.</summary>
    public void SetVectorArray(int id, Float4[] values, int count)
    {
        ArgumentNullException.ThrowIfNull(values);
        if ((uint)count > (uint)values.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"Vector array '{Shader.NameOf(id)}' has {values.Length} entries; count must be 0..{values.Length}.");
        }

        ref var e = ref FindOrAdd(id);
        e.kind = DrawPropertyKind.VectorArray;
        e.shared = values;
        e.texture = null;
        e.arrayCount = count;
    }

    /// <summary>Copies <paramref name="values"/> into the block's own storage.</summary>
    public void SetVectorArray(int id, ReadOnlySpan<Float4> values)
    {
        ref var e = ref FindOrAdd(id);
        if (e.owned is null || e.owned.Length < values.Length)
        {
            e.owned = new Float4[values.Length];
        }

        values.CopyTo(e.owned);
        e.kind = DrawPropertyKind.VectorArray;
        e.shared = null;
        e.texture = null;
        e.arrayCount = values.Length;
    }

    /// <summary>Sets a vector array for the draw; the values are copied when the draw is recorded.</summary>
    public void SetVectorArray(string name, Float4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    /// <summary>Whether any value is set under <paramref name="id"/>.</summary>
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    /// <summary>The vector or colour under <paramref name="id"/>; false when it is missing or not a vector.</summary>
    public bool TryGetVector(int id, out Float4 value)
    {
        var i = IndexOf(id);
        if (i >= 0 && _entries[i].kind is DrawPropertyKind.Float or DrawPropertyKind.Vector)
        {
            value = _entries[i].value;
            return true;
        }

        value = default;
        return false;
    }

    /// <summary>The vector or colour under <paramref name="id"/>; (0, 0, 0, 0) when unset.</summary>
    public Float4 GetVector(int id) => TryGetVector(id, out var v) ? v : default;

    /// <summary>The colour under <paramref name="id"/>; transparent black when unset.</summary>
    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>The float under <paramref name="id"/>; 0 when unset.</summary>
    public float GetFloat(int id) => GetVector(id).x;

    /// <summary>The vector array under <paramref name="id"/>, empty when there is none.</summary>
    public ReadOnlySpan<Float4> GetVectorArray(int id)
    {
        var i = IndexOf(id);
        return i >= 0 ? _entries[i].Array : ReadOnlySpan<Float4>.Empty;
    }

    /// <summary>Removes every property; the storage is kept for reuse.</summary>
    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            _entries[i].shared = null;
            _entries[i].texture = null;
        }

        _count = 0;
    }

    internal ref readonly Entry EntryAt(int index) => ref _entries[index];

    private void SetValue(int id, DrawPropertyKind kind, Float4 value)
    {
        ref var e = ref FindOrAdd(id);
        e.kind = kind;
        e.value = value;
        e.shared = null;
        e.texture = null;
        e.arrayCount = 0;
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_entries[i].id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private ref Entry FindOrAdd(int id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            return ref _entries[i];
        }

        if (_count == _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(4, _count * 2));
        }

        // The slot keeps its owned array from before a Clear, so refilling a block allocates nothing.
        ref var e = ref _entries[_count++];
        e.id = id;
        return ref e;
    }

    internal struct Entry
    {
        public int id;
        public DrawPropertyKind kind;
        public Float4 value;
        public Float4[]? shared;
        public Float4[]? owned;
        public Texture2D? texture;
        public int arrayCount;

        public readonly ReadOnlySpan<Float4> Array => new(shared ?? owned, 0, arrayCount);
    }
}
