/*
 * Supplies the GLSL text for a vertex stage, plain or instanced, and the one fragment stage that
 * both variants feed. The vertex stage places each point in the world, moves it by the waves and
 * passes on position, texture coordinate and colour; the fragment stage derives slope, view
 * direction and fog distance from that position. Names and types of the passed values must
 * therefore match in both sources. Both stages declare uWave, so in a linked program one value
 * lifts the surface and also turns on its rim and shine.
 */
namespace Isleherd.Desktop.Rendering;

/// <summary>The GLSL 330 sources: one directional sun, sky/ground ambient, distance fog, optional waves and instancing.</summary>
internal static class Shaders
{
    /// <summary>
    /// GLSL wants #version ahead of everything but comments and blank space, so the body carries
    /// none and the INSTANCED define goes in right after it.
    /// </summary>
    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + VertexBody;

    /// <summary>
    /// The tint is read before the bottom row is zeroed; left in place, it would spoil world.w and
    /// so the projection. Waves move only height, by at most 2 * uWave (1 + 0.7 + 0.3), and come
    /// before fragPos is set, so lighting and fog see the moved surface.
    /// </summary>
    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform float uTime;
        uniform float uWave;
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
        #ifdef INSTANCED
            // Each copy's colour rides in the matrix's bottom row, which is 0, 0, 0 for an affine transform.
            mat4 model = instanceTransform;
            vec3 tint = vec3(model[0][3], model[1][3], model[2][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0;
        #else
            mat4 model = matModel;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            if (uWave > 0.0)
            {
                float a = world.x * 0.35 + uTime * 1.1;
                float b = world.z * 0.27 - uTime * 0.8;
                float c = (world.x + world.z) * 0.6 + uTime * 1.7;
                world.y += uWave * (sin(a) + 0.7 * sin(b) + 0.3 * sin(c));
            }
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
        #ifdef INSTANCED
            fragColor = vertexColor * vec4(tint, 1.0);
        #else
            fragColor = vertexColor;
        #endif
            // Vector by matrix twice: a matrix product per vertex would cost four times as much.
            gl_Position = matProjection * (matView * world);
        }
        """;

    /// <summary>
    /// At coverage 0.5, entry 7 gives 7.5 / 16 = 0.469 and stays while entry 8 gives 0.531 and is
    /// discarded, so half the pixels remain. uLightDir points away from the sun, hence its
    /// negation. Fog comes after emission, so glowing parts fade too; uFog.y must exceed uFog.x,
    /// and squaring makes the halfway distance only a quarter fogged.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uSkyAmbient;
        uniform vec3 uGroundAmbient;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        uniform float uEmission;
        uniform float uWave;
        uniform float uCoverage;
        out vec4 finalColor;
        // A 4x4 ordered dither: a part drawn at coverage c keeps the pixels whose threshold is below c.
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            if (uCoverage < 1.0)
            {
                ivec2 p = ivec2(gl_FragCoord.xy) & 3;
                if ((bayer[p.y * 4 + p.x] + 0.5) / 16.0 >= uCoverage) discard;
            }
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            // Each face is lit by its own slope (welded meshes share corners between faces).
            vec3 n = normalize(cross(dFdx(fragPos), dFdy(fragPos)));
            float sun = max(dot(n, -uLightDir), 0.0);
            vec3 ambient = mix(uGroundAmbient, uSkyAmbient, n.y * 0.5 + 0.5);
            vec3 lit = base.rgb * (ambient + uLightColor * sun);
            if (uWave > 0.0)
            {
                vec3 view = normalize(uCameraPos - fragPos);
                float rim = pow(1.0 - max(dot(n, view), 0.0), 3.0);
                vec3 h = normalize(view - uLightDir);
                float shine = pow(max(dot(n, h), 0.0), 60.0);
                lit = mix(lit, uSkyAmbient * 1.2, rim * 0.5) + uLightColor * shine * 0.5;
            }
            lit = mix(lit, base.rgb, uEmission);
            float d = length(fragPos - uCameraPos);
            float fog = clamp((d - uFog.x) / (uFog.y - uFog.x), 0.0, 1.0);
            finalColor = vec4(mix(lit, uFogColor, fog * fog), base.a);
        }
        """;
}
