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

    // ---- fog worked out per vertex (the cheapest preset) -----------------------------------------

    private const string FogPerPixel = """
            float d = length(fragPos - viewPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        """;

    private const string FogFromVertex = """
            float fog = fragFog;
        """;

    private const string FogOut = """
        out float fragFog;
        uniform vec2 fogRange;
        uniform vec3 viewPos;
        """;

    private const string FogAtVertex = "    fragFog = clamp((length(fragPos - viewPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);\n}";

    /// <summary>Whether the shaders above have the shape the per-vertex fog variants are made from.</summary>
    public static bool HasVertexFogVariant
        => Fragment.Contains(FogPerPixel, StringComparison.Ordinal) && Vertex.TrimEnd().EndsWith('}') && VertexInstanced.TrimEnd().EndsWith('}');

    /// <summary>A vertex shader that also works out the fog, once per vertex.</summary>
    public static string WithVertexFog(string vertex)
    {
        var v = vertex.TrimEnd();
        int version = v.IndexOf('\n');
        v = v[..(version + 1)] + FogOut + v[(version + 1)..];
        return v[..v.LastIndexOf('}')] + FogAtVertex;
    }

    /// <summary>A fragment shader (textured or not) that takes the fog from the vertices instead of working it out per pixel.</summary>
    public static string WithFogFromVertex(string fragment)
    {
        int version = fragment.IndexOf('\n');
        var f = fragment[..(version + 1)] + "in float fragFog;\n" + fragment[(version + 1)..];
        return f.Replace(FogPerPixel, FogFromVertex, StringComparison.Ordinal);
    }
}
