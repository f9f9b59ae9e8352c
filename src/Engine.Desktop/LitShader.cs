/*
 * Holds two GLSL vertex and fragment pairs as text, which MeshLibrary compiles when it is built.
 * The depth pair draws the scene as the light sees it, and the lit pair then compares each pixel
 * with that result to decide whether direct light arrives. MeshLibrary finds several uniforms by
 * name, so renaming one here means renaming it there too.
 */
namespace Roadblock.Engine.Desktop;

/// <summary>
/// The mesh shader: a colour times its surface texture (laid in world space along the face's main axis),
/// lit by one directional light whose shadow map darkens what it cannot reach, over a soft ambient that
/// is a little brighter on faces turned up.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// The world position serves twice: for laying the texture and, through the light's matrix, for
    /// the shadow lookup. The normal is multiplied with a fourth component of 0 so that translation
    /// does not affect it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        out vec3 fragNormal;
        out vec3 fragWorld;
        out vec4 fragShadow;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragShadow = lightViewProjection * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// MeshLibrary sets shadowTaps to -1 for no shadows, 0 for one sample or 1 for a 3 by 3
    /// average; points outside the map count as lit. The bias stops a surface shadowing itself and
    /// grows from 0.0008 facing the light to 0.003 edge-on. With ambient 0.3, an upward face under
    /// a vertical light gets 0.3 + 0.7 = 1.0 when reached and 0.3 in shadow.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        in vec4 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform float textureScale;
        uniform int shadowTaps;
        uniform float shadowTexel;
        out vec4 finalColor;

        float reached(float facing)
        {
            if (shadowTaps < 0) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.003 * (1.0 - facing), 0.0008);
            float sum = 0.0;
            float count = 0.0;
            for (int x = -shadowTaps; x <= shadowTaps; x++)
            {
                for (int y = -shadowTaps; y <= shadowTaps; y++)
                {
                    float nearest = texture(texture1, p.xy + vec2(x, y) * shadowTexel).r;
                    sum += p.z - bias > nearest ? 0.0 : 1.0;
                    count += 1.0;
                }
            }
            return sum / count;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 a = abs(n);
            vec2 uv = (a.y >= a.x && a.y >= a.z) ? fragWorld.xz : ((a.x >= a.z) ? fragWorld.zy : fragWorld.xy);
            vec3 surface = texture(texture0, uv * textureScale).rgb;
            float facing = max(dot(n, -lightDirection), 0.0);
            float direct = facing > 0.0 ? facing * reached(facing) : 0.0;
            float sky = ambient * (0.85 + 0.15 * n.y);
            float light = sky + (1.0 - ambient) * direct;
            finalColor = vec4(colDiffuse.rgb * surface * light, colDiffuse.a);
        }
        """;

    /// <summary>Depth only: the shadow map keeps the nearest distance to the light.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The constant white carries no distance; depth comes from the position the vertex stage
    /// outputs.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;
}
