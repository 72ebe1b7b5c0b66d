/*
 * Holds the GLSL text for two programs as constants and hands it out as one record, Standard.
 * Within a program the stages join by name: each out of the vertex text must match an in of its
 * fragment text, and the uniform names are what calling code sets values by. The texts declare no
 * float precision, so a GLSL ES compile needs one added along with the version line. The lit
 * fragment stage turns the normal towards the eye, so both sides of a triangle are lit, and maps
 * glossiness to a highlight exponent of 2 at 0, 64 at 0.5 and 2048 at 1.
 */
namespace Engine.Graphics.GL;

/// <summary>The view's two programs: the camera image behind everything, and the standard lit material.</summary>
internal static class Shaders
{
    /// <summary>
    /// The four arguments are all strings, so a swapped pair would still compile here and only show
    /// up in GLSL; keep them in the record's order.
    /// </summary>
    public static Sources Standard { get; } = new(LitVertex, LitFragment, BackgroundVertex, BackgroundFragment);

    /// <summary>
    /// Positions are taken as clip space already, with no matrix: corner (-1, 1) gives v_uv (0, 0)
    /// and (1, -1) gives (1, 1). Depth is a constant 0, the middle of the clip range, so staying
    /// behind the scene depends on draw order and depth state, not on this text.
    /// </summary>
    public const string BackgroundVertex = """
        layout(location = 0) in vec2 a_position;
        out vec2 v_uv;
        void main()
        {
            // The image's first row is its top: the top of the view samples t = 0.
            v_uv = vec2((a_position.x + 1.0) * 0.5, (1.0 - a_position.y) * 0.5);
            gl_Position = vec4(a_position, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Alpha is fixed at 1, so the image's own alpha has no effect on the result.
    /// </summary>
    public const string BackgroundFragment = """
        in vec2 v_uv;
        uniform sampler2D u_image;
        out vec4 o_color;
        void main()
        {
            o_color = vec4(texture(u_image, v_uv).rgb, 1.0);
        }
        """;

    /// <summary>
    /// The world position is kept apart from the projection because the fragment stage needs it for
    /// the eye direction. The normal leaves here unnormalised: one shorter than 0.001, such as the
    /// zero vector, makes the fragment stage take a flat face normal from the slopes of v_world
    /// instead, so u_normalMatrix must not shrink real normals that far.
    /// </summary>
    public const string LitVertex = """
        layout(location = 0) in vec3 a_position;
        layout(location = 1) in vec3 a_normal;
        layout(location = 2) in vec2 a_uv;
        uniform mat4 u_model;
        uniform mat4 u_viewProjection;
        uniform mat3 u_normalMatrix;
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        void main()
        {
            vec4 world = u_model * vec4(a_position, 1.0);
            v_world = world.xyz;
            v_normal = u_normalMatrix * a_normal;
            v_uv = a_uv;
            gl_Position = u_viewProjection * world;
        }
        """;

    // One white light from above the viewer's left shoulder, a sky-to-ground ambient and a blurred
    // reflection of the same gradient, so that metallic and glossy values read as they do on a phone.
    public const string LitFragment = """
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        uniform vec4 u_color;
        uniform float u_metallic;
        uniform float u_glossiness;
        uniform vec3 u_cameraPosition;
        uniform sampler2D u_texture;
        uniform bool u_hasTexture;
        out vec4 o_color;

        vec3 environment(vec3 direction, float blur)
        {
            vec3 sky = vec3(0.85, 0.9, 1.0);
            vec3 ground = vec3(0.25, 0.23, 0.22);
            float t = clamp(direction.y * (1.0 - 0.6 * blur) * 0.5 + 0.5, 0.0, 1.0);
            return mix(ground, sky, smoothstep(0.35, 0.65, t));
        }

        void main()
        {
            vec3 n = v_normal;
            if (dot(n, n) < 1e-6)
            {
                n = cross(dFdx(v_world), dFdy(v_world));
            }
            n = normalize(n);
            vec3 toEye = normalize(u_cameraPosition - v_world);
            if (dot(n, toEye) < 0.0)
            {
                n = -n;
            }

            vec4 base = u_color;
            if (u_hasTexture)
            {
                base *= texture(u_texture, v_uv);
            }

            vec3 toLight = normalize(vec3(-0.4, 0.8, -0.45));
            vec3 halfway = normalize(toLight + toEye);
            float diffuseLight = max(dot(n, toLight), 0.0);
            float shininess = exp2(u_glossiness * 10.0 + 1.0);
            float highlight = pow(max(dot(n, halfway), 0.0), shininess) * (shininess + 8.0) / 25.0 * diffuseLight;

            vec3 diffuseColor = base.rgb * (1.0 - u_metallic);
            vec3 specularColor = mix(vec3(0.04), base.rgb, u_metallic);
            float fresnel = pow(1.0 - max(dot(n, toEye), 0.0), 5.0);
            vec3 reflectance = specularColor + (vec3(1.0) - specularColor) * fresnel * u_glossiness;
            vec3 reflected = environment(reflect(-toEye, n), 1.0 - u_glossiness);

            vec3 ambient = environment(n, 1.0) * 0.5;
            vec3 color = diffuseColor * (ambient + vec3(0.8) * diffuseLight)
                + reflectance * (reflected * mix(0.6, 1.0, u_glossiness) + vec3(highlight) * u_glossiness);
            o_color = vec4(color, base.a);
        }
        """;

    /// <summary>The sources of the two programs, each without its version line.</summary>
    public sealed record Sources(string LitVertex, string LitFragment, string BackgroundVertex, string BackgroundFragment);
}
