namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// The built-in programs (GLSL 330): one instanced program covering unlit, lit (sun, ambient, fog), lightmapped and
/// GUI. A lightmapped batch packs each instance's lightmap scale and offset into the unused last row of its
/// (affine) world matrix; lightmaps hold half the light range, so 0.5 shows the albedo unchanged and brighter
/// texels overbright.
/// </summary>
internal static class Shaders
{
    public const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform int lightmapOn;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            mat4 model = instanceTransform;
            fragUv2 = vertexTexCoord2;
            if (lightmapOn == 1)
            {
                vec4 so = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
                fragUv2 = vertexTexCoord2 * so.xy + so.zw;
                model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            }
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(model) * vertexNormal;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    public const string FRAGMENT = """
        #version 330
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform sampler2D lightmap;
        uniform int lightmapOn;
        uniform vec4 colDiffuse;
        uniform int lit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec4 pointPos[4];
        uniform vec4 pointColor[4];
        uniform vec3 cameraPos;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv) * colDiffuse * fragColor;
            if (lit == 1 || lightmapOn == 1)
            {
                vec3 n = normalize(fragNormal);
                // baked light replaces the sun and ambient; point lights (flashes) still add on lit materials
                vec3 light = lightmapOn == 1 ? texture(lightmap, fragUv2).rgb * 2.0 : ambient + sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < 4 && lit == 1; i++)
                {
                    if (pointColor[i].a <= 0.0) continue;
                    vec3 d = pointPos[i].xyz - fragWorld;
                    float dist = length(d);
                    float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                    light += pointColor[i].rgb * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                }
                c.rgb *= light;
            }
            if (fogParams.x > 0.0)
            {
                float dist = length(fragWorld - cameraPos);
                float f = fogParams.x == 1.0 ? clamp((fogParams.z - dist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0)
                    : exp(-pow(fogParams.y * dist, fogParams.x == 3.0 ? 2.0 : 1.0));
                c.rgb = mix(fogColor.rgb, c.rgb, f);
            }
            finalColor = c;
        }
        """;

    /// <summary>Full-screen passes: a copy of the source with the material's tint, colour matrix, grey, blur and fade.</summary>
    public const string POST_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string POST_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texel;
        uniform float blurSize;
        uniform float desaturate;
        uniform vec4 fadeColor;
        uniform mat4 colorMatrix;
        uniform vec4 colorBias;
        uniform int keepAlpha;
        out vec4 finalColor;
        void main()
        {
            vec4 c;
            if (blurSize > 0.0)
            {
                c = vec4(0.0);
                for (int y = -2; y <= 2; y++)
                    for (int x = -2; x <= 2; x++)
                        c += texture(texture0, fragTexCoord + vec2(x, y) * texel * blurSize * 0.5);
                c /= 25.0;
            }
            else c = texture(texture0, fragTexCoord);
            c = colorMatrix * c + colorBias;
            float l = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            c.rgb = mix(c.rgb, vec3(l), clamp(desaturate, 0.0, 1.0));
            c *= colDiffuse;
            c.rgb = mix(c.rgb, fadeColor.rgb, clamp(fadeColor.a, 0.0, 1.0));
            finalColor = vec4(c.rgb, keepAlpha == 1 ? c.a : 1.0);
        }
        """;
}
