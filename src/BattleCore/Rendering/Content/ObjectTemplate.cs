using System.Numerics;
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Scene;

namespace GameContent;

/// <summary>
/// An object template read from a "TemplateContent" file: a scene object with an optional box collider,
/// particle systems and children. <see cref="Instantiate"/> builds it with a <see cref="TemplateContent"/>.
/// </summary>
public sealed class ObjectTemplate : IContentAsset<ObjectTemplate>
{
    /// <summary>The template's top object.</summary>
    public Node root = new();

    /// <summary>Render-layer name given to the <see cref="TemplateContent"/> of an instance.</summary>
    public string rendererLayer = string.Empty;

    /// <summary>Duration in seconds; 0 or less lets the instance take it from its particle systems.</summary>
    public float druation;

    /// <summary>Free text about the template; nothing reads it.</summary>
    public string desc = string.Empty;

    /// <inheritdoc/>
    public static string AssetType => "TemplateContent";

    /// <inheritdoc/>
    public static ObjectTemplate Read(AssetReader reader)
    {
        var r = reader.Root;
        return new ObjectTemplate
        {
            root = ReadNode(r),
            rendererLayer = r.TryField("rendererLayer", out var layer) ? layer.AsString() : string.Empty,
            druation = r.Float("druation", 0f),
            desc = r.TryField("desc", out var desc) ? desc.AsString() : string.Empty,
        };
    }

    /// <summary>A new scene object tree of this template, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var obj = Build(root, parent);

        // Added last, so that its creation step finds the box collider.
        var content = obj.AddComponent<TemplateContent>();
        content.rendererLayer = new RenderLayerSetting.RenderLayer(rendererLayer);
        content.druation = druation;
        content.desc = desc;
        return obj;
    }

    private static SceneObject Build(Node node, SceneObject? parent)
    {
        var obj = new SceneObject(node.name);
        if (parent != null)
        {
            obj.SetParent(parent, false);
        }

        obj.transform.localPosition = new Vector3(node.position.x, node.position.y, 0f);
        if (node.box is { } box)
        {
            var collider = obj.AddComponent<BoxCollider>();
            collider.size = box.size;
            collider.offset = box.offset;
        }

        foreach (var p in node.particleSystems)
        {
            var particles = obj.AddComponent<ParticleSystem>();
            particles.duration = p.duration;
            particles.loop = p.loop;
        }

        foreach (var child in node.children)
        {
            Build(child, obj);
        }

        if (!node.active)
        {
            obj.SetActive(false);
        }

        return obj;
    }

    private static Node ReadNode(AssetNode n)
    {
        var node = new Node
        {
            name = n.String("name"),
            active = n.Bool("active", true),
            position = n.TryField("position", out var pos) ? pos.AsFloat2() : default,
        };

        if (n.TryField("box", out var box))
        {
            node.box = new BoxShape(
                box.TryField("size", out var size) ? size.AsFloat2() : new Float2(1f, 1f),
                box.TryField("offset", out var offset) ? offset.AsFloat2() : default);
        }

        if (n.TryField("particleSystems", out var list))
        {
            node.particleSystems = new ParticleSettings[list.Length];
            for (var i = 0; i < list.Length; i++)
            {
                var p = list.Item(i);
                var duration = p.Float("duration", 5f);
                if (duration < 0f)
                {
                    throw p.Field("duration").Error("must be 0 or more");
                }

                node.particleSystems[i] = new ParticleSettings(duration, p.Bool("loop", true));
            }
        }

        if (n.TryField("children", out var children))
        {
            node.children = new Node[children.Length];
            for (var i = 0; i < children.Length; i++)
            {
                node.children[i] = ReadNode(children.Item(i));
            }
        }

        return node;
    }

    /// <summary>One object of the template tree.</summary>
    public sealed class Node
    {
        public string name = "Template";
        public bool active = true;
        public Float2 position;
        /// <summary>The box collider carrying the object's hit border; null when it has none.</summary>
        public BoxShape? box;
        public ParticleSettings[] particleSystems = Array.Empty<ParticleSettings>();
        public Node[] children = Array.Empty<Node>();
    }

    /// <summary>A box collider of a template node: its size and its offset from the node, in world units.</summary>
    public readonly record struct BoxShape(Float2 size, Float2 offset);

    /// <summary>A particle system of a template node: its main duration in seconds and whether it loops.</summary>
    public readonly record struct ParticleSettings(float duration, bool loop);
}
