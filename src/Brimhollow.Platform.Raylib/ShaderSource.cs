namespace Brimhollow.Platform.Raylib;

/// <summary>
/// GLSL of the lit surface shader: one sun, sky and bounce light and emission, worked out per vertex
/// (our surfaces are flat faces and gentle curves, so it looks the same and costs the software
/// rasteriser far less), and distance fog per pixel (it must hold across large ground triangles).
/// </summary>
internal static class ShaderSource
{
    // The lighting both vertex shaders share: outputs to the fragment stage and the per-vertex light.
    private const string Lighting = """
        out vec3 fragPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;

        """ + LightFor;

    private const string LightFor = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float emission;
        uniform float unlit;
        vec3 lightFor(vec3 n)
        {
            float diffuse = max(dot(n, -sunDir), 0.0);
            float sky = 0.7 + 0.3 * n.y;
            // Light bounced off the sunlit ground and walls, so faces turned from the sun keep their colour.
            vec3 away = normalize(vec3(sunDir.x, 0.0, sunDir.z) + vec3(0.0001));
            float bounce = max(dot(n, away), 0.0) * 0.22;
            vec3 l = ambient * (sky + bounce) + sunColor * diffuse + vec3(emission);
            return mix(l, vec3(1.0), unlit);
        }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """ + Lighting + """
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = lightFor(normalize(vec3(matNormal * vec4(vertexNormal, 0.0))));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The per-instance matrix needs its own attribute slot: left to the linker it can take the
    // vertex-colour slot, and then plain draws of the same mesh lose their colour attribute.
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;

        """ + Lighting + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = lightFor(normalize(mat3(instanceTransform) * vertexNormal));
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 c = base.rgb * fragLight;
            float d = length(fragPos - viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            c = mix(c, fogColor, fog * (1.0 - unlit));
            finalColor = vec4(c, base.a);
        }
        """;

    // ---- variants ---------------------------------------------------------------------------
    // Derived from the shaders above rather than copied, so a change of look there reaches them too.

    private const string TextureFetch = "texture(texture0, fragTexCoord) * ";

    /// <summary>The fragment shader for materials without a texture: no texture fetch per pixel.</summary>
    public static string FragmentUntextured => Fragment.Contains(TextureFetch, StringComparison.Ordinal)
        ? Fragment.Replace(TextureFetch, "", StringComparison.Ordinal)
        : Fragment;

    /// <summary>Whether <see cref="FragmentUntextured"/> really dropped the texture fetch.</summary>
    public static bool HasUntexturedVariant => Fragment.Contains(TextureFetch, StringComparison.Ordinal);

    /// <summary>
    /// The sky: a quad over the whole view at the far end of the depth range with the gradient in its
    /// vertex colours, drawn after the opaque geometry so that only pixels nothing covers are shaded.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    // ---- the cheapest preset: everything but the texture worked out per vertex --------------------
    // A software rasteriser sets up every value passed from vertex to pixel for each triangle and
    // interpolates it for each pixel: the surface colour, its light and the fog are folded into one
    // colour at the vertices (and the fog amount beside it where a texture still has to be fetched),
    // four or five values instead of thirteen. Flat faces and fog over a few metres look the same.

    private const string LowInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        out vec4 fragColor;

        """ + LightFor;

    // world, n: the vertex in the world and its normal, worked out above this by each variant (with gl_Position).
    private const string LowShade = """
            vec4 base = colDiffuse * vertexColor;
            vec3 lit = base.rgb * lightFor(n);
            float fog = clamp((length(world.xyz - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * (1.0 - unlit);
        """;

    private const string LowPlain = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // The window library hands plain draws the model matrix inside mvp already.
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        """;

    private const string LowInstanced = """
        layout(location = 10) in mat4 instanceTransform;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        """;

    private const string LowUntexturedOut = """
            fragColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private const string LowTexturedOut = """
            fragColor = vec4(lit, base.a);
            fragFog = fog;
            fragTexCoord = vertexTexCoord;
        }
        """;

    private const string LowTexturedDecl = """
        out float fragFog;
        out vec2 fragTexCoord;

        """;

    /// <summary>The cheapest preset's vertex shader: plain or instanced, for textured materials or not.</summary>
    public static string VertexLow(bool instanced, bool textured)
        => LowInputs + (textured ? LowTexturedDecl : "") + (instanced ? LowInstanced : LowPlain) + LowShade + (textured ? LowTexturedOut : LowUntexturedOut);

    /// <summary>Everything was worked out at the vertices: the pixel takes the colour as it arrives, as the sky's does.</summary>
    public const string FragmentLowUntextured = SkyFragment;

    public const string FragmentLowTextured = """
        #version 330
        in vec4 fragColor;
        in float fragFog;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(t.rgb * fragColor.rgb, fogColor, fragFog), t.a * fragColor.a);
        }
        """;
}
