namespace BattleCore.Desktop;

/// <summary>
/// GLSL of the two sprite paths. Neither reads vertex attributes: <c>corners</c> holds the mesh's triangles
/// unrolled (x, y, u, v per corner) and <c>gl_VertexID</c> picks one. Both read "_MainTex_UV" as (scale x,
/// scale y, offset x, offset y) with v from the texture's bottom, while textures are uploaded top row first,
/// hence the 1 - v. Both cut out texels below the alpha cut-off, so depth (z = -layer x 0.5) decides what
/// covers what in any draw order.
/// </summary>
internal static class SpriteShaders
{
    // The instance texture holds 256 instances a row, 3 texels each: linear part, origin, depth and kept
    // bounds, uv. A unit quad (trimmed) clamps its corners to the bounds, 6 bits a side in origin.w.
    public const string InstancedVertex = """
        #version 330
        uniform vec4 corners[96];
        uniform int cornerCount;
        uniform int trimmed;
        uniform sampler2D instances;
        uniform mat4 viewProjection;
        out vec2 fragTexCoord;
        void main()
        {
            int i = gl_VertexID / cornerCount;
            vec4 corner = corners[gl_VertexID - i * cornerCount];
            ivec2 at = ivec2((i & 255) * 3, i >> 8);
            vec4 linear = texelFetch(instances, at, 0);
            vec4 origin = texelFetch(instances, at + ivec2(1, 0), 0);
            vec4 rect = texelFetch(instances, at + ivec2(2, 0), 0);
            if (trimmed != 0)
            {
                uint b = uint(origin.w);
                vec4 keep = vec4(uvec4(b, b >> 6u, b >> 12u, b >> 18u) & 63u) / 63.0;
                corner.zw = clamp(corner.zw, keep.xy, keep.zw);
                corner.xy = corner.zw - 0.5;
            }
            vec2 p = linear.xy * corner.x + linear.zw * corner.y + origin.xy;
            vec2 uv = corner.zw * rect.xy + rect.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = viewProjection * vec4(p, origin.z, 1.0);
        }
        """;

    public const string InstancedFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < alphaCutoff) discard;
            finalColor = texel;
        }
        """;

    public const string TintVertex = """
        #version 330
        uniform vec4 corners[96];
        uniform int cornerCount;
        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform vec4 mainTexUV;
        out vec2 fragTexCoord;
        void main()
        {
            vec4 corner = corners[gl_VertexID];
            vec2 uv = corner.zw * mainTexUV.xy + mainTexUV.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = viewProjection * model * vec4(corner.xy, 0.0, 1.0);
        }
        """;

    // rgb = lerp(texel, lerpColor, lerpColor.a) x mainColor; alpha = texel alpha x mainColor alpha.
    public const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float alphaCutoff;
        uniform vec4 mainColor;
        uniform vec4 lerpColor;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            if (texel.a < alphaCutoff) discard;
            vec3 rgb = mix(texel.rgb, lerpColor.rgb, lerpColor.a) * mainColor.rgb;
            finalColor = vec4(rgb, texel.a * mainColor.a);
        }
        """;
}
