using System.Numerics;
using BattleCore.Engine.Mathematics;

namespace BattleCore.Engine.Scene;

/// <summary>
/// Placement of a scene object relative to its parent: position, rotation, scale, composed as
/// scale, then rotation, then translation (row vectors, so world = local x parent world). Main thread only.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new(0);

    internal Transform(SceneObject owner) => sceneObject = owner;

    /// <summary>The object this transform places; every object has exactly one.</summary>
    public SceneObject sceneObject { get; }

    /// <summary>The parent's transform; null for a root. Changed by <see cref="SceneObject.SetParent"/>.</summary>
    public Transform? parent { get; private set; }

    /// <summary>Position relative to the parent, in the parent's units (world units for a root).</summary>
    public Vector3 localPosition { get; set; }

    /// <summary>Rotation relative to the parent; identity by default.</summary>
    public Quaternion localRotation { get; set; } = Quaternion.Identity;

    /// <summary>Scale relative to the parent; (1, 1, 1) by default.</summary>
    public Vector3 localScale { get; set; } = Vector3.One;

    public int childCount => _children.Count;

    /// <summary>The direct child at <paramref name="index"/>, in the order they were attached.</summary>
    public Transform GetChild(int index) => _children[index];

    /// <summary>The first direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.sceneObject.name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Turn about the z axis in radians, counterclockwise seen from +z; reading it assumes a pure z turn.</summary>
    public float localZAngle
    {
        get => 2f * DeterministicMath.Atan2(localRotation.Z, localRotation.W);
        set
        {
            var (s, c) = DeterministicMath.SinCos(value * 0.5f);
            localRotation = new Quaternion(0f, 0f, s, c);
        }
    }

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    /// <summary>Local to world: the local matrix times every ancestor's, recomputed on each read.</summary>
    public Matrix4x4 localToWorldMatrix => parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;

    /// <summary>World to local; the identity when the placement cannot be inverted (a zero scale).</summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>World position; setting it moves the local position under the current parent.</summary>
    public Vector3 position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    /// <summary>World rotation; setting it turns the local rotation under the current parent.</summary>
    public Quaternion rotation
    {
        get => parent is null ? localRotation : parent.rotation * localRotation;
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>Local rotation as Euler angles in degrees (z, then x, then y); read back in [0, 360).</summary>
    public Vector3 localEulerAngles
    {
        get => Mathematics.EulerAngles.FromQuaternion(localRotation);
        set => localRotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>World rotation as Euler angles in degrees (z, then x, then y); read back in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        get => Mathematics.EulerAngles.FromQuaternion(rotation);
        set => rotation = Mathematics.EulerAngles.ToQuaternion(value);
    }

    /// <summary>Product of the scales up the chain; exact while no ancestor is turned against a non-uniform scale.</summary>
    public Vector3 lossyScale => parent is null ? localScale : parent.lossyScale * localScale;

    /// <summary>
    /// Hangs this node under <paramref name="newParent"/> (null makes it a root). With
    /// <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        sceneObject.ThrowIfDestroyed();
        if (newParent == parent)
        {
            return;
        }

        if (newParent != null)
        {
            newParent.sceneObject.ThrowIfDestroyed();
            for (var t = newParent; t != null; t = t.parent)
            {
                if (t == this)
                {
                    throw new InvalidOperationException(
                        $"Cannot hang '{sceneObject.name}' under '{newParent.sceneObject.name}': it would become its own ancestor.");
                }
            }
        }

        var world = localToWorldMatrix;
        if (parent is null)
        {
            Scene.RemoveRoot(sceneObject);
        }
        else
        {
            parent._children.Remove(this);
        }

        parent = newParent;
        if (newParent is null)
        {
            Scene.AddRoot(sceneObject);
        }
        else
        {
            newParent._children.Add(this);
        }

        if (worldPositionStays)
        {
            var local = newParent is null ? world : world * newParent.worldToLocalMatrix;
            if (Matrix4x4.Decompose(local, out var scale, out var turn, out var translation))
            {
                localScale = scale;
                localRotation = turn;
                localPosition = translation;
            }
            else
            {
                localPosition = local.Translation;
            }
        }

        sceneObject.RefreshActivation();
    }

    internal void DetachForDestroy()
    {
        parent?._children.Remove(this);
        parent = null;
    }
}
