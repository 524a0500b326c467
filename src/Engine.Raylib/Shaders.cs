namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// The built-in programs (GLSL 330): one instanced world program covering unlit, lit (sun, ambient, point lights,
/// fog), lightmapped and GUI, built once for each set of needs a draw has. A lightmapped batch packs each instance's
/// lightmap scale and offset into the unused last row of its (affine) world matrix, a batch of materials that differ
/// only in colour packs each instance's colour there; lightmaps hold half the light range, so 0.5 shows the albedo
/// unchanged and brighter texels overbright.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The world program's two sources for one draw's needs: its mode (0 none, 1 dissolve, 2 first-person, 3 screen
    /// overlay, 4 screen decal), whether it has a main texture, sun lighting, lightmap, how many point lights reach it
    /// and the fog (0 off, 1 linear, 2 exponential, 3 squared). The software rasteriser runs both sides of every branch
    /// on each pixel, so what a draw does not use is left out of its build rather than skipped at run time. The text is
    /// written as the driver reads it (UTF-8, ending in a zero) into buffers kept for every build, so a build first
    /// needed in the middle of a fight makes no strings: only the driver's compile is left.
    /// </summary>
    public sealed class WorldSource
    {
        private static readonly byte[] s_Vertex = System.Text.Encoding.UTF8.GetBytes(VERTEX);
        private static readonly byte[] s_Fragment = System.Text.Encoding.UTF8.GetBytes(FRAGMENT);
        // the defines' lines with one digit each, and room for more
        private const int HEADER = 160;

        public readonly byte[] Vertex = new byte[HEADER + s_Vertex.Length + 1];
        public readonly byte[] Fragment = new byte[HEADER + s_Fragment.Length + 1];

        public void Write(int mode, bool textured, bool lit, bool lightmap, int points, int fog)
        {
            Span<byte> defines = stackalloc byte[HEADER];
            var n = 0;
            Put(defines, ref n, "#version 330\n#define MODE "u8, mode);
            Put(defines, ref n, "\n#define TEX "u8, textured ? 1 : 0);
            Put(defines, ref n, "\n#define LIT "u8, lit ? 1 : 0);
            Put(defines, ref n, "\n#define LIGHTMAP "u8, lightmap ? 1 : 0);
            Put(defines, ref n, "\n#define POINTS "u8, points);
            Put(defines, ref n, "\n#define FOG "u8, fog);
            defines[n++] = (byte)'\n';
            Join(defines[..n], s_Vertex, Vertex);
            Join(defines[..n], s_Fragment, Fragment);
        }

        private static void Put(Span<byte> to, ref int at, ReadOnlySpan<byte> text, int value)
        {
            text.CopyTo(to[at..]);
            at += text.Length;
            value.TryFormat(to[at..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            at += written;
        }

        private static void Join(ReadOnlySpan<byte> defines, byte[] body, byte[] into)
        {
            defines.CopyTo(into);
            body.CopyTo(into.AsSpan(defines.Length));
            into[defines.Length + body.Length] = 0;
        }
    }

    private const string VERTEX = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        uniform int instanceTint;
        uniform vec4 colDiffuse;
        uniform vec4 projParams;
        out vec2 fragUv;
        out vec2 fragUv2;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec3 fragLocal;
        void main()
        {
            mat4 model = instanceTransform;
            fragLocal = vertexPosition;
            fragUv2 = vertexTexCoord2;
            vec4 tint = colDiffuse;
            if (LIGHTMAP == 1 || instanceTint == 1)
            {
                vec4 extra = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
                if (LIGHTMAP == 1) fragUv2 = vertexTexCoord2 * extra.xy + extra.zw;
                else tint = extra;
                model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            }
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(model) * vertexNormal;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * tint;
            gl_Position = mvp * world;
        #if MODE == 2
            // first-person geometry: the first-person field of view, and the front tenth of the depth range, so
            // the weapon and arms never sink into a wall they are pushed against
            if (projParams.x > 0.0) gl_Position.xy *= projParams.x;
            gl_Position.z = gl_Position.z * 0.05 - 0.95 * gl_Position.w;
        #elif MODE == 4
            // screen decals: x and y are already screen coordinates (-1..1), z the negated spawn time; the
            // second uv holds the life and, on a drop's upper corners, -1, so a drop runs down as it ages
            int k = gl_VertexID % 4;
            vec2 corner = vec2(k == 1 || k == 2 ? 1.0 : 0.0, k >= 2 ? 1.0 : 0.0);
            float age = max(projParams.w + vertexPosition.z, 0.0);
            vec2 at = vertexPosition.xy;
            if (vertexTexCoord2.y < 0.0) at.y -= min(age * 0.12, 0.3);
            fragLocal = vec3(corner, age / max(vertexTexCoord2.x, 0.001));
            gl_Position = vec4(at, 0.0, 1.0);
        #endif
        }
        """;

    private const string FRAGMENT = """
        in vec2 fragUv;
        in vec2 fragUv2;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec3 fragLocal;
        uniform sampler2D texture0;
        #if LIGHTMAP == 1
        uniform sampler2D lightmap;
        #endif
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        #if LIT == 1 && POINTS > 0
        uniform vec4 pointPos[POINTS];
        uniform vec4 pointColor[POINTS];
        #endif
        uniform vec3 cameraPos;
        uniform vec4 fogColor;
        uniform vec3 fogParams;
        uniform vec4 dissolve;
        uniform vec4 fxColor;
        uniform vec4 params;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
        #if TEX == 1
            vec4 c = texture(texture0, fragUv) * fragColor;
        #else
            // no texture: the white one it would sample changes nothing
            vec4 c = fragColor;
        #endif
        #if MODE == 1
            // dissolve: cells of the body (its own space, so they stay put as it walks) drop out in a fixed
            // random order as the effect runs its course
            float n = fract(sin(dot(floor(fragLocal * 14.0), vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            float p = dissolve.w > 0.0 ? clamp((time + dissolve.x) / dissolve.w, 0.0, 1.0) : 0.0;
            if (dissolve.y > 0.5) p = 1.0 - p;
            if (n < p) discard;
            if (p > 0.0 && n < p + 0.06) c.rgb = mix(c.rgb, fxColor.rgb, 0.85);
        #elif MODE == 4
            // a round splat with a ragged rim, fading over the last part of its life
            vec2 q = fragLocal.xy * 2.0 - 1.0;
            float a = atan(q.y, q.x);
            float rim = 0.78 + 0.12 * sin(a * 5.0 + fragUv.x * 40.0) + 0.06 * sin(a * 11.0 + fragUv.y * 23.0);
            float body = 1.0 - smoothstep(rim - 0.12, rim, length(q));
            float life = clamp(fragLocal.z, 0.0, 1.0);
            c = vec4(fragColor.rgb, fragColor.a * body * (1.0 - smoothstep(0.6, 1.0, life)));
            if (c.a <= 0.003) discard;
        #elif MODE == 3
            // screen overlay: shows as the strength input falls below its resting 0.8, pulsing at the given rate
            float pulse = 0.85 + 0.15 * sin(time * 6.2832 * max(params.y, 0.0));
            c.a *= clamp((0.8 - params.x) / 0.8, 0.0, 1.0) * pulse;
        #endif
        #if LIT == 1 || LIGHTMAP == 1
            vec3 nrm = normalize(fragNormal);
        #if LIGHTMAP == 1
            // baked light replaces the sun and ambient; point lights (flashes) still add on lit materials
            vec3 light = texture(lightmap, fragUv2).rgb * 2.0;
        #else
            vec3 light = ambient + sunColor * max(dot(nrm, -sunDir), 0.0);
        #endif
        #if LIT == 1 && POINTS > 0
            // only the lights that reach the draw are passed, packed from the first slot
            for (int i = 0; i < POINTS; i++)
            {
                vec3 d = pointPos[i].xyz - fragWorld;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * max(dot(nrm, d / max(dist, 0.0001)), 0.0) * att * att;
            }
        #endif
            c.rgb *= light;
        #endif
        #if FOG > 0
            float fogDist = length(fragWorld - cameraPos);
        #if FOG == 1
            float f = clamp((fogParams.z - fogDist) / max(fogParams.z - fogParams.y, 0.0001), 0.0, 1.0);
        #elif FOG == 2
            float f = exp(-(fogParams.y * fogDist));
        #else
            float f = exp(-pow(fogParams.y * fogDist, 2.0));
        #endif
            c.rgb = mix(fogColor.rgb, c.rgb, f);
        #endif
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

    /// <summary>Shock waves: a grid over the screen whose texture coordinates ripple outwards from each wave's centre.</summary>
    public const string WAVE_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 waves[8];
        uniform vec4 uvAspect;
        uniform vec4 params;
        uniform vec4 color0;
        uniform vec4 color1;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            vec2 uv = vertexTexCoord;
            vec2 offs = vec2(0.0);
            float strength = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec4 a = waves[i * 2];
                vec4 b = waves[i * 2 + 1];
                if (b.w <= 0.0) continue;
                vec2 d = uv - a.xy;
                d.y *= uvAspect.w;
                float dist = length(d);
                float x = dist - b.y * max(b.z, 0.0);
                float s = a.z * sin(x * a.w) * max(0.0, 1.0 - dist * b.x) * exp(-abs(x) * a.w * 0.5);
                if (b.z < 0.0) s = 0.0;
                offs += (dist > 0.0001 ? d / dist : vec2(0.0)) * s;
                strength += abs(s);
            }
            fragUv = uv + offs;
            float k = clamp(strength * params.x * 10.0, 0.0, 1.0);
            fragTint = mix(vec4(1.0), mix(color0, color1, k), k);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Screen-space light: a grid over the screen brightened near each chosen light, plus a flash colour.</summary>
    public const string LIGHT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 glows[4];
        uniform mat4 unproject;
        uniform vec4 globalColor;
        uniform vec4 glowMask;
        out vec2 fragUv;
        out vec4 fragTint;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            vec2 here = gl_Position.xy / max(abs(gl_Position.w), 0.0001);
            mat4 viewProj = inverse(unproject);
            vec3 add = globalColor.rgb;
            for (int i = 0; i < 4; i++)
            {
                if (glowMask[i] <= 0.0) continue;
                vec4 p = viewProj * vec4(glows[i][0].xyz, 1.0);
                if (p.w <= 0.0) continue;
                float radius = glows[i][0].w / p.w;
                float f = max(0.0, 1.0 - length(p.xy / p.w - here) / max(radius, 0.0001));
                add += glows[i][1].rgb * glowMask[i] * f * f;
            }
            fragUv = vertexTexCoord;
            fragTint = vec4(add, 0.0);
        }
        """;

    /// <summary>The fragment side of both grid effects: the frame at the moved coordinates, tinted, then the added light.</summary>
    public const string GRID_FRAGMENT = """
        #version 330
        in vec2 fragUv;
        in vec4 fragTint;
        uniform sampler2D texture0;
        uniform int additive;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragUv);
            finalColor = additive == 1 ? vec4(c.rgb + fragTint.rgb, 1.0) : vec4(c.rgb * fragTint.rgb, 1.0);
        }
        """;
}
