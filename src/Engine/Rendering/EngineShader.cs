namespace Steelbay.Engine.Rendering;

// One program for lit and unlit drawing: a directional light with ambient light, fog, main-texture
// offset and scale. Raylib's own default shader draws unlit, which is why we carry this one.
internal static class EngineShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        uniform int cornerLighting;
        uniform int lighting;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int fogMode;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragLight;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // Per corner: the light in rgb and the fog's share of the colour kept in a.
            fragLight = vec4(1.0);
            if (cornerLighting == 1)
            {
                if (lighting == 1) fragLight.rgb = ambient + lightColor * max(dot(fragNormal, -lightDir), 0.0);
                if (fogMode > 0)
                {
                    float dist = length(viewPos - fragPosition);
                    fragLight.a = fogMode == 1
                        ? clamp((fogParams.y - dist) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0)
                        : exp(-fogParams.z * dist);
                }
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragLight;
        uniform int cornerLighting;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int lighting;
        uniform int textured;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 viewPos;
        uniform sampler2D texture1;
        uniform int shadowMode;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        out vec4 finalColor;

        // 0 in light, 1 in shadow; outside the shadow map everything is lit.
        float Shadow(vec3 n)
        {
            vec4 ls = lightVP * vec4(fragPosition, 1.0);
            vec3 p = ls.xyz / ls.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0008);
            if (shadowMode == 1) return p.z - bias > texture(texture1, p.xy).r ? 1.0 : 0.0;
            float sum = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    sum += p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowTexel).r ? 1.0 : 0.0;
            return sum / 9.0;
        }

        void main()
        {
            // A plain white texture samples as one: skipped, since sampling is most of a software renderer's pixel.
            vec4 base = (textured == 1 ? texture(texture0, fragTexCoord) : vec4(1.0)) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (cornerLighting == 1)
            {
                rgb = mix(fogColor, rgb * fragLight.rgb, fragLight.a);
                finalColor = vec4(rgb, base.a);
                return;
            }
            if (lighting == 1)
            {
                vec3 n = normalize(fragNormal);
                float d = max(dot(n, -lightDir), 0.0);
                if (shadowMode > 0 && d > 0.0) d *= 1.0 - Shadow(n);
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
