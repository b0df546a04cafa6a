using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// The draws of one frame, in the order they were issued. Matrices and property values are copied into
/// pooled storage when a draw is added, so callers may reuse their arrays and blocks at once; a shared draw
/// (<see cref="AddMeshInstancedShared"/>) instead reads its owner's arrays until the list is cleared, which
/// saves a second copy of every instance for a batcher that keeps its arrays for the frame anyway. Storage
/// only grows, so a frame no larger than an earlier one allocates nothing. Main thread only.
/// </summary>
public sealed class DrawList
{
    /// <summary>The most instances one instanced draw may carry.</summary>
    public const int MaxInstances = 1023;

    private DrawCommand[] _commands = new DrawCommand[64];
    private int _count;
    private Float4x4[] _matrices = new Float4x4[1024];
    private int _matrixCount;
    private DrawProperty[] _properties = new DrawProperty[64];
    private int _propertyCount;
    private Float4[] _vectors = new Float4[1024];
    private int _vectorCount;

    // Draws reading their owner's arrays, and their instances; 0 lets CopyShared return at once.
    private int _sharedCount;
    private int _sharedMatrices;

    public int Count => _count;

    /// <summary>Matrices recorded this frame: one per single draw, one per instance.</summary>
    public int MatrixCount => _matrixCount + _sharedMatrices;

    /// <summary>The frame's draws in the order issued; valid until the next draw is added or the list is cleared.</summary>
    public ReadOnlySpan<DrawCommand> commands => new(_commands, 0, _count);

    /// <summary>The draw at <paramref name="index"/> in issue order; throws outside 0 to <see cref="Count"/> - 1.</summary>
    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The draw list holds {_count} draws.");
            }

            return ref _commands[index];
        }
    }

    /// <summary>The draw's matrix (single draw) or its instance matrices, in order.</summary>
    public ReadOnlySpan<Float4x4> GetMatrices(in DrawCommand draw) =>
        new(draw.matrixSource ?? _matrices, draw.matrixStart, draw.instanceCount);

    /// <summary>The property values the draw's block held when the draw was recorded.</summary>
    public ReadOnlySpan<DrawProperty> GetProperties(in DrawCommand draw) => new(_properties, draw.propertyStart, draw.propertyCount);

    /// <summary>The float, vector or colour the draw's block held under <paramref name="id"/>.</summary>
    public bool TryGetVector(in DrawCommand draw, int id, out Float4 value)
    {
        var end = draw.propertyStart + draw.propertyCount;
        for (var i = draw.propertyStart; i < end; i++)
        {
            ref readonly var p = ref _properties[i];
            if (p.id == id && p.kind is DrawPropertyKind.Float or DrawPropertyKind.Vector)
            {
                value = p.value;
                return true;
            }
        }

        value = default;
        return false;
    }

    /// <summary>The texture the draw's block set under <paramref name="id"/>, or null.</summary>
    public Texture2D? GetTexture(in DrawCommand draw, int id)
    {
        var end = draw.propertyStart + draw.propertyCount;
        for (var i = draw.propertyStart; i < end; i++)
        {
            ref readonly var p = ref _properties[i];
            if (p.id == id && p.kind == DrawPropertyKind.Texture)
            {
                return p.texture;
            }
        }

        return null;
    }

    /// <summary>The texture the draw samples as "_MainTex": its block's, else its material's.</summary>
    public Texture2D? GetMainTexture(in DrawCommand draw) => GetTexture(draw, Material.MainTexId) ?? draw.material.mainTexture;

    /// <summary>The draw's copy of the vector array under <paramref name="id"/>; empty when there is none.</summary>
    public ReadOnlySpan<Float4> GetVectorArray(in DrawCommand draw, int id)
    {
        var end = draw.propertyStart + draw.propertyCount;
        for (var i = draw.propertyStart; i < end; i++)
        {
            ref readonly var p = ref _properties[i];
            if (p.id == id && p.kind == DrawPropertyKind.VectorArray)
            {
                return new ReadOnlySpan<Float4>(p.arraySource ?? _vectors, p.arrayStart, p.arrayCount);
            }
        }

        return ReadOnlySpan<Float4>.Empty;
    }

    /// <summary>Records one draw of <paramref name="mesh"/>; see <see cref="Graphics.DrawMesh"/>.</summary>
    public void AddMesh(
        Mesh mesh, in Float4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true)
    {
        Validate(mesh, material, submeshIndex);
        EnsureMatrices(1);
        var matrixStart = _matrixCount;
        _matrices[_matrixCount++] = matrix;
        var propertyStart = _propertyCount;
        var propertyCount = CopyProperties(properties, int.MaxValue);
        Append(new DrawCommand(false, mesh, submeshIndex, material, layer, camera, castShadows, receiveShadows,
            matrixStart, 1, propertyStart, propertyCount));
    }

    /// <summary>Records one instanced draw; see <see cref="Graphics.DrawMeshInstanced(Mesh, int, Material, Float4x4[], int, MaterialPropertyBlock?, bool, bool, int, Camera?)"/>.</summary>
    public void AddMeshInstanced(
        Mesh mesh, int submeshIndex, Material material, ReadOnlySpan<Float4x4> matrices,
        MaterialPropertyBlock? properties = null, bool castShadows = true, bool receiveShadows = true,
        int layer = 0, Camera? camera = null)
    {
        Validate(mesh, material, submeshIndex);
        var n = matrices.Length;
        if (n > MaxInstances)
        {
            throw new ArgumentOutOfRangeException(nameof(matrices), n,
                $"An instanced draw takes at most {MaxInstances} instances; got {n}.");
        }

        ValidateInstanceArrays(properties, n);
        if (n == 0)
        {
            return;
        }

        EnsureMatrices(n);
        var matrixStart = _matrixCount;
        matrices.CopyTo(_matrices.AsSpan(_matrixCount));
        _matrixCount += n;
        var propertyStart = _propertyCount;
        var propertyCount = CopyProperties(properties, n);
        Append(new DrawCommand(true, mesh, submeshIndex, material, layer, camera, castShadows, receiveShadows,
            matrixStart, n, propertyStart, propertyCount));
    }

    /// <summary>
    /// Records one instanced draw of the first <paramref name="count"/> entries of <paramref name="matrices"/>
    /// with <paramref name="vectors"/> as its per-instance vector array under <paramref name="vectorArrayId"/>,
    /// without copying either: the draw reads them when the list is presented. Leave those entries as they are
    /// until the list is cleared, or call <see cref="CopyShared"/> before writing them again. A draw of 0
    /// instances records nothing.
    /// </summary>
    public void AddMeshInstancedShared(
        Mesh mesh, int submeshIndex, Material material, Float4x4[] matrices, int count, int vectorArrayId, Float4[] vectors,
        bool castShadows = true, bool receiveShadows = true, int layer = 0, Camera? camera = null)
    {
        Validate(mesh, material, submeshIndex);
        ArgumentNullException.ThrowIfNull(matrices);
        ArgumentNullException.ThrowIfNull(vectors);
        if (count < 0 || count > MaxInstances || count > matrices.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count,
                $"An instanced draw takes 0..{MaxInstances} instances, within the {matrices.Length} matrices given.");
        }

        if (count > vectors.Length)
        {
            throw new ArgumentException(
                $"Per-instance array '{Shader.NameOf(vectorArrayId)}' holds {vectors.Length} vectors but the draw has {count} instances.",
                nameof(vectors));
        }

        if (count == 0)
        {
            return;
        }

        if (_propertyCount == _properties.Length)
        {
            Array.Resize(ref _properties, _properties.Length * 2);
        }

        var propertyStart = _propertyCount;
        _properties[_propertyCount++] = new DrawProperty(vectorArrayId, DrawPropertyKind.VectorArray, default, 0, count, null, vectors);
        Append(new DrawCommand(true, mesh, submeshIndex, material, layer, camera, castShadows, receiveShadows,
            0, count, propertyStart, 1, matrices));
        _sharedCount++;
        _sharedMatrices += count;
    }

    /// <summary>
    /// Copies what every shared draw reads into the list's own storage, so the owners may write their arrays
    /// again before the list is cleared (a batcher run twice in one frame). Nothing to do, and free, when no
    /// draw is shared.
    /// </summary>
    public void CopyShared()
    {
        if (_sharedCount == 0)
        {
            return;
        }

        for (var i = 0; i < _count; i++)
        {
            ref readonly var d = ref _commands[i];
            if (d.matrixSource is null)
            {
                continue;
            }

            EnsureMatrices(d.instanceCount);
            var matrixStart = _matrixCount;
            d.matrixSource.AsSpan(d.matrixStart, d.instanceCount).CopyTo(_matrices.AsSpan(_matrixCount));
            _matrixCount += d.instanceCount;
            var end = d.propertyStart + d.propertyCount;
            for (var k = d.propertyStart; k < end; k++)
            {
                ref readonly var p = ref _properties[k];
                if (p.arraySource is null)
                {
                    continue;
                }

                EnsureVectors(p.arrayCount);
                var start = _vectorCount;
                p.arraySource.AsSpan(p.arrayStart, p.arrayCount).CopyTo(_vectors.AsSpan(_vectorCount));
                _vectorCount += p.arrayCount;
                _properties[k] = new DrawProperty(p.id, p.kind, p.value, start, p.arrayCount, p.texture);
            }

            _commands[i] = new DrawCommand(d.isInstanced, d.mesh, d.submeshIndex, d.material, d.layer, d.camera,
                d.castShadows, d.receiveShadows, matrixStart, d.instanceCount, d.propertyStart, d.propertyCount);
        }

        _sharedCount = 0;
        _sharedMatrices = 0;
    }

    /// <summary>Makes room for that many draws and property values, so a frame that size allocates nothing.</summary>
    public void Reserve(int draws, int properties)
    {
        if (_count == 0 && _commands.Length < draws)
        {
            _commands = new DrawCommand[draws];
        }

        if (_propertyCount == 0 && _properties.Length < properties)
        {
            _properties = new DrawProperty[properties];
        }
    }

    /// <summary>Forgets every draw; the storage stays for the next frame.</summary>
    public void Clear()
    {
        // Drop the references so a frame does not keep meshes and materials alive.
        Array.Clear(_commands, 0, _count);
        Array.Clear(_properties, 0, _propertyCount);
        _count = 0;
        _sharedCount = 0;
        _sharedMatrices = 0;
        _matrixCount = 0;
        _propertyCount = 0;
        _vectorCount = 0;
    }

    private static void Validate(Mesh mesh, Material material, int submeshIndex)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)submeshIndex >= (uint)mesh.subMeshCount)
        {
            throw new ArgumentOutOfRangeException(nameof(submeshIndex), submeshIndex,
                $"Mesh '{mesh.name}' has {mesh.subMeshCount} submesh(es).");
        }
    }

    // Checked before anything is recorded, so a rejected draw leaves the list as it was.
    private static void ValidateInstanceArrays(MaterialPropertyBlock? properties, int instances)
    {
        if (properties is null)
        {
            return;
        }

        for (var i = 0; i < properties.Count; i++)
        {
            ref readonly var e = ref properties.EntryAt(i);
            if (e.kind == DrawPropertyKind.VectorArray && e.arrayCount < instances)
            {
                throw new ArgumentException(
                    $"Per-instance array '{Shader.NameOf(e.id)}' holds {e.arrayCount} vectors but the draw has {instances} instances.",
                    nameof(properties));
            }
        }
    }

    // Copies the block's values; arrays are cut to arrayLimit entries (the instance count).
    private int CopyProperties(MaterialPropertyBlock? properties, int arrayLimit)
    {
        if (properties is null)
        {
            return 0;
        }

        var n = properties.Count;
        if (_propertyCount + n > _properties.Length)
        {
            Array.Resize(ref _properties, Math.Max(_properties.Length * 2, _propertyCount + n));
        }

        for (var i = 0; i < n; i++)
        {
            ref readonly var e = ref properties.EntryAt(i);
            if (e.kind == DrawPropertyKind.VectorArray)
            {
                var source = e.Array;
                if (source.Length > arrayLimit)
                {
                    source = source[..arrayLimit];
                }

                EnsureVectors(source.Length);
                var start = _vectorCount;
                source.CopyTo(_vectors.AsSpan(_vectorCount));
                _vectorCount += source.Length;
                _properties[_propertyCount++] = new DrawProperty(e.id, e.kind, default, start, source.Length);
            }
            else
            {
                _properties[_propertyCount++] = new DrawProperty(e.id, e.kind, e.value, 0, 0, e.texture);
            }
        }

        return n;
    }

    private void Append(in DrawCommand command)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        _commands[_count++] = command;
    }

    private void EnsureMatrices(int more)
    {
        if (_matrixCount + more > _matrices.Length)
        {
            Array.Resize(ref _matrices, Math.Max(_matrices.Length * 2, _matrixCount + more));
        }
    }

    private void EnsureVectors(int more)
    {
        if (_vectorCount + more > _vectors.Length)
        {
            Array.Resize(ref _vectors, Math.Max(_vectors.Length * 2, _vectorCount + more));
        }
    }
}
