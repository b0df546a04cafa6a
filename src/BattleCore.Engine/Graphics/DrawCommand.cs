using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Graphics;

/// <summary>
/// One recorded draw: a mesh drawn once (<see cref="instanceCount"/> 1) or instanced. Its matrices and
/// properties live in the <see cref="DrawList"/> that recorded it, or in its owner's arrays for a shared draw;
/// read them through that list.
/// </summary>
public readonly struct DrawCommand
{
    internal DrawCommand(
        bool isInstanced, Mesh mesh, int submeshIndex, Material material, int layer, Camera? camera,
        bool castShadows, bool receiveShadows, int matrixStart, int instanceCount, int propertyStart, int propertyCount,
        Float4x4[]? matrixSource = null)
    {
        this.matrixSource = matrixSource;
        this.isInstanced = isInstanced;
        this.mesh = mesh;
        this.submeshIndex = submeshIndex;
        this.material = material;
        this.layer = layer;
        this.camera = camera;
        this.castShadows = castShadows;
        this.receiveShadows = receiveShadows;
        this.matrixStart = matrixStart;
        this.instanceCount = instanceCount;
        this.propertyStart = propertyStart;
        this.propertyCount = propertyCount;
    }

    /// <summary>True for a draw from DrawMeshInstanced, even with one instance.</summary>
    public bool isInstanced { get; }

    public Mesh mesh { get; }

    /// <summary>The mesh part drawn; 0 for the single part of every engine mesh.</summary>
    public int submeshIndex { get; }

    public Material material { get; }

    /// <summary>The object layer the draw was issued on.</summary>
    public int layer { get; }

    /// <summary>The camera the draw is for; null means every camera.</summary>
    public Camera? camera { get; }

    /// <summary>Kept as the caller gave it; the backends draw no shadows.</summary>
    public bool castShadows { get; }

    /// <summary>Kept as the caller gave it; the backends draw no shadows.</summary>
    public bool receiveShadows { get; }

    /// <summary>Matrices of the draw: 1 for a single draw, up to <see cref="DrawList.MaxInstances"/> when instanced.</summary>
    public int instanceCount { get; }

    /// <summary>Property values copied from the draw's block; read them with <see cref="DrawList.GetProperties"/>.</summary>
    public int propertyCount { get; }

    internal int matrixStart { get; }

    /// <summary>The caller's array a shared draw reads at present time; null when the list holds a copy.</summary>
    internal Float4x4[]? matrixSource { get; }

    internal int propertyStart { get; }

    /// <summary>True when a view through <paramref name="rendering"/> shows this draw.</summary>
    public bool IsVisibleTo(Camera? rendering) => camera is null || ReferenceEquals(camera, rendering);
}
