using BattleCore.Engine.Graphics;

namespace GameContent;

public sealed partial class FrameContent
{
    /// <summary>The material that draws the sprites of one texture, and the render layer it draws them on.</summary>
    public struct MaterialInstance
    {
        /// <summary>A copy of the setting's instance material whose "_MainTex" is <see cref="texture"/>.</summary>
        public Material material;

        /// <summary>The texture this instance draws; a reload of the same path swaps it in place.</summary>
        public Texture2D texture;

        /// <summary>Render-layer index; draw depth z = -layer x 0.5.</summary>
        public int layer;
    }
}
