namespace BattleCore.Desktop;

/// <summary>
/// GLSL of the two sprite paths. Both read "_MainTex_UV" as (scale x, scale y, offset x, offset y) with v
/// from the texture's bottom, while textures are uploaded top row first, hence the 1 - v. Both cut out
/// texels below the alpha cut-off, so depth (z = -layer x 0.5) decides what covers what in any draw order.
/// </summary>
internal static class SpriteShaders
{
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 instanceColumn0;
        in vec4 instanceColumn1;
        in vec4 instanceColumn2;
        in vec4 instanceColumn3;
        in vec4 instanceUV;
        uniform mat4 viewProjection;
        out vec2 fragTexCoord;
        void main()
        {
            mat4 model = mat4(instanceColumn0, instanceColumn1, instanceColumn2, instanceColumn3);
            vec2 uv = vertexTexCoord * instanceUV.xy + instanceUV.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = viewProjection * model * vec4(vertexPosition, 1.0);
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
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform vec4 mainTexUV;
        out vec2 fragTexCoord;
        void main()
        {
            vec2 uv = vertexTexCoord * mainTexUV.xy + mainTexUV.zw;
            fragTexCoord = vec2(uv.x, 1.0 - uv.y);
            gl_Position = viewProjection * model * vec4(vertexPosition, 1.0);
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
