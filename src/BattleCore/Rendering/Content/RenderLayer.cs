namespace GameContent;

public sealed partial class RenderLayerSetting
{
    /// <summary>
    /// A reference to a render layer by name, resolved to its index on the first read of <see cref="Value"/>
    /// and cached from then on (also when the name matched nothing and resolved to 0).
    /// </summary>
    public sealed class RenderLayer
    {
        /// <summary>The layer names content may use, with the label an editor shows for each, in this order.</summary>
        public static readonly IReadOnlyList<(string label, string value)> LAYER_TABLES = new (string, string)[]
        {
            ("地面", "BackGroud"),
            ("物品", "Item"),
            ("地面特效", "BackGroudEffect"),
            ("地面移动特效", "MoveBackGroudEffect"),
            ("特殊物品", "SpecialItem"),
            ("角色", "Character"),
            ("角色武器", "Weapon"),
            ("角色BUFF", "Buff"),
            ("Boss", "Boss"),
            ("子弹", "Bullet"),
            ("随从", "Follower"),
            ("普通特效", "Effect"),
            ("文字", "Text"),
        };

        /// <summary>The layer's name in the layer settings, matched exactly.</summary>
        public string layerName = string.Empty;

        private int index;

        /// <summary>A layer without a name, which resolves to index 0.</summary>
        public RenderLayer()
        {
            index = -1;
        }

        /// <summary>The layer named <paramref name="layerName"/>, resolved to its index on the first read of <see cref="Value"/>.</summary>
        public RenderLayer(string layerName)
            : this()
        {
            this.layerName = layerName;
        }

        /// <summary>The layer's index in the layer settings; <see cref="RenderLayerMgr"/> must be active at the first read.</summary>
        public int Value
        {
            get
            {
                if (index == -1)
                {
                    index = RenderLayerMgr.Instance.GetIndex(layerName);
                }

                return index;
            }
        }

        /// <summary>The name, with the index once it was resolved.</summary>
        public override string ToString() => index == -1 ? layerName : $"{layerName} ({index})";
    }
}
