using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;

namespace GameContent;

public sealed partial class FrameContent
{
    /// <summary>What drawing needs of one sprite frame, computed when the content is loaded.</summary>
    public struct FrameUVInfo
    {
        /// <summary>Size in world units: rectangle pixels / 100.</summary>
        public Float2 size;

        /// <summary>The rectangle as fractions of its texture: (w / W, h / H, x / W, y / H), scale then offset.</summary>
        public Float4 uv;

        /// <summary>Hit border: c0 the half extents and c1 the centre offset of the inner rectangle, world units.</summary>
        public Float2x2 border;

        /// <summary>Index of the material instance of this sprite's texture in the registry.</summary>
        public int matIndex;

        /// <summary>The sprite the frame was computed from.</summary>
        public Sprite sprite;
    }
}
