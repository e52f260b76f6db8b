using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Gobbla.Platform.Raylib;

/// <summary>
/// The lit, fogged surface shader. Every draw is instanced: each instance's model matrix arrives at attribute
/// slots 8–11 (clear of raylib's fixed slots 0–7), and its bottom row, unused by an affine matrix, carries the
/// instance's colour and emission as 8-bit channels packed into three floats (see <see cref="InstancePacking"/>).
/// Colours arrive as authored (sRGB); the fragment shader lights them in linear light and converts the result back,
/// so that a face turned to the sun shows its authored colour (see <see cref="Lighting"/> for the figures).
/// The light, ambient and fog uniforms are linear; <c>exposure</c> scales sun plus ambient to one on such a face.
/// </summary>
internal static class Shaders
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;

        uniform mat4 mvp;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragEmission;

        void main()
        {
            mat4 m = instanceTransform;
            float p0 = m[0][3];
            float p1 = m[1][3];
            float p2 = m[2][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;

            float r = floor(p0 / 256.0);
            float g = p0 - r * 256.0;
            float b = floor(p1 / 256.0);
            float a = p1 - b * 256.0;
            float er = floor(p2 / 65536.0);
            float rest = p2 - er * 65536.0;
            float eg = floor(rest / 256.0);
            float eb = rest - eg * 256.0;

            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 m3 = mat3(m);
            // Inverse-transpose of rotation × scale without inverting: divide by the squared axis scales.
            vec3 s2 = vec3(dot(m3[0], m3[0]), dot(m3[1], m3[1]), dot(m3[2], m3[2]));
            fragNormal = m3 * (vertexNormal / max(s2, vec3(1e-8)));
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor * (vec4(r, g, b, a) / 255.0);
            fragEmission = vec3(er, eg, eb) / 255.0;
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragEmission;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 exposure;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float lit;

        out vec4 finalColor;

        vec3 toLinear(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
        }

        vec3 toSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 albedo = toLinear(base.rgb);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, lightDir), 0.0);
            // ambient weighted by the way the face points (all of it facing up, 0.8 facing down)
            vec3 light = (ambient * (0.8 + 0.2 * n.y) + lightColor * diffuse) * exposure;
            vec3 c = mix(albedo, albedo * light, lit) + toLinear(fragEmission);
            float d = length(fragPosition - viewPos);
            float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0);
            finalColor = vec4(toSrgb(mix(c, fogColor, f)), base.a);
        }
        """;
}

/// <summary>The scene shader's light and fog uniforms, looked up once and set from the render settings in linear light.</summary>
internal readonly struct LightUniforms
{
    readonly int lightDir, lightColor, ambient, exposure, fogColor, fogRange;

    public LightUniforms(Shader shader)
    {
        lightDir = GetShaderLocation(shader, "lightDir");
        lightColor = GetShaderLocation(shader, "lightColor");
        ambient = GetShaderLocation(shader, "ambient");
        exposure = GetShaderLocation(shader, "exposure");
        fogColor = GetShaderLocation(shader, "fogColor");
        fogRange = GetShaderLocation(shader, "fogRange");
    }

    public void Set(Shader shader, RenderSettings s)
    {
        var range = s.FogEnabled ? new Vector2(s.FogStart, s.FogEnd) : new Vector2(1e30f, 2e30f);
        SetShaderValue(shader, lightDir, -s.LightDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, lightColor, Lighting.Sun(s), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, ambient, Lighting.Ambient(s), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, exposure, Lighting.Exposure(s), ShaderUniformDataType.Vec3);
        // the fog is mixed in linear light too, so a fully fogged surface shows the fog colour as authored
        SetShaderValue(shader, fogColor, Lighting.ToLinear(s.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, fogRange, range, ShaderUniformDataType.Vec2);
    }
}

/// <summary>Packs an instance's colour and emission into the bottom row of its model matrix, then transposes it for raylib.</summary>
internal static class InstancePacking
{
    public static System.Numerics.Matrix4x4 Pack(in System.Numerics.Matrix4x4 world, Rgba color, Rgba emission, bool opaque)
    {
        var m = world;
        m.M14 = color.R8 * 256f + color.G8;
        m.M24 = color.B8 * 256f + (opaque ? 255f : color.A8);
        m.M34 = emission.R8 * 65536f + emission.G8 * 256f + emission.B8;
        m.M44 = 1f;
        return System.Numerics.Matrix4x4.Transpose(m);
    }
}
