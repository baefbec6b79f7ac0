namespace Steelbay.Engine.Rendering;

/// <summary>How the lit shader works the light out: per corner (the low level), per pixel, or per pixel with the sun's shadows.</summary>
internal enum ShaderLight { Corner, Pixel, HardShadow, SoftShadow }

// One program for lit and unlit drawing: a directional light with ambient light, fog, main-texture
// offset and scale. Raylib's own default shader draws unlit, which is why we carry this one. It is
// built in variants, one per way of lighting and with or without a texture: a software renderer runs
// both sides of every branch for each pixel, so a branch on a uniform costs what the skipped side
// costs (the shadow map's nine samples for every pixel of a level without shadows).
internal static class EngineShader
{
    // Light per corner without a texture: the corner works out the whole colour, fog and all, and hands
    // the pixel one value to blend, since a software renderer sets up every value handed on per triangle.
    static bool Baked(ShaderLight light, bool textured) => light == ShaderLight.Corner && !textured;

    public static string Vertex(ShaderLight light, bool textured) =>
        "#version 330\n#define CORNER " + (light == ShaderLight.Corner ? 1 : 0) + "\n#define BAKED " + (Baked(light, textured) ? 1 : 0) + "\n" + VertexBody;

    public static string Fragment(ShaderLight light, bool textured) => Baked(light, textured)
        ? BakedFragment
        : "#version 330\n#define LIGHT " + (int)light + "\n#define TEXTURED " + (textured ? 1 : 0) + "\n" + FragmentBody;

    const string BakedFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform int lighting;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int fogMode;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        #if BAKED
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        #else
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        #if CORNER && !BAKED
        // The light in rgb and the fog's share of the colour kept in a.
        out vec4 fragLight;
        #elif CORNER
        vec4 fragLight;
        #else
        out vec3 fragNormal;
        out vec3 fragPosition;
        #endif
        void main()
        {
        #if !BAKED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            fragColor = vertexColor;
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
        #if CORNER
            fragLight = vec4(1.0);
            if (lighting == 1) fragLight.rgb = ambient + lightColor * max(dot(normal, -lightDir), 0.0);
            if (fogMode > 0)
            {
                float dist = length(viewPos - position);
                fragLight.a = fogMode == 1
                    ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0)
                    : exp(-fogParams.z * dist);
            }
        #if BAKED
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(fogColor, base.rgb * fragLight.rgb, fragLight.a), base.a);
        #endif
        #else
            fragNormal = normal;
            fragPosition = position;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // LIGHT: 0 per corner, 1 per pixel, 2 with hard shadows, 3 with soft (nine samples) shadows.
    const string FragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        #if LIGHT == 0
        in vec4 fragLight;
        #else
        in vec3 fragNormal;
        in vec3 fragPosition;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lighting;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        #if LIGHT >= 2
        uniform sampler2D texture1;
        uniform mat4 lightVP;
        uniform float shadowTexel;

        // 0 in light, 1 in shadow; outside the shadow map everything is lit.
        float Shadow(vec3 n)
        {
            vec4 ls = lightVP * vec4(fragPosition, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0008);
        #if LIGHT == 2
            return p.z - bias > texture(texture1, p.xy).r ? 1.0 : 0.0;
        #else
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowTexel).r ? 1.0 : 0.0;
            return sum / 9.0;
        #endif
        }
        #endif
        out vec4 finalColor;

        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            // A plain white texture samples as one: not sampled, since sampling is most of a software renderer's pixel.
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 rgb = base.rgb;
        #if LIGHT == 0
            rgb = mix(fogColor, rgb * fragLight.rgb, fragLight.a);
        #else
            if (lighting == 1)
            {
                vec3 n = normalize(fragNormal);
                float d = max(dot(n, -lightDir), 0.0);
        #if LIGHT >= 2
                if (d > 0.0) d *= 1.0 - Shadow(n);
        #endif
                rgb = base.rgb * (ambient + lightColor * d);
            }
            if (fogMode > 0)
            {
                float dist = length(viewPos - fragPosition);
                float f = fogMode == 1
                    ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0)
                    : exp(-fogParams.z * dist);
                rgb = mix(fogColor, rgb, f);
            }
        #endif
            finalColor = vec4(rgb, base.a);
        }
        """;

    // Depth only, for the shadow map.
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
