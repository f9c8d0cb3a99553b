namespace Haulwick.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Lighting happens in the mirrored (GL) space the renderer draws in: one
/// directional light with a diffuse term, an ambient term, linear distance fog, and an optional
/// shadow map (a compare texture, sampled on its own texture unit, never unit 0). Each stage is one text; the
/// variants differ only in the defines put before it.
/// </summary>
internal static class ShaderSources
{
    public const int InstanceMatrixLocation = 8;

    // Each vertex stage is one source compiled twice: the header picks where the model matrix comes
    // from. For a plain draw raylib folds the model matrix into mvp and hands over matModel and
    // matNormal; for an instanced one mvp is view-projection only and each instance brings its own.
    // (Declared before the stages built from it: static fields are set in the order written.)
    private static readonly string Instanced = $"""
        #version 330
        #define INSTANCED
        layout(location = {InstanceMatrixLocation}) in mat4 instanceTransform;

        """;

    /// <summary>The lit vertex stage for plain draws (raylib's model and normal matrices).</summary>
    public static readonly string LitVertex = Plain + LitVertexBody;

    /// <summary>The lit vertex stage for instanced draws (a model matrix per instance at <see cref="InstanceMatrixLocation"/>).</summary>
    public static readonly string LitInstancedVertex = Instanced + LitVertexBody;

    /// <summary>The depth vertex stage of the shadow pass for plain draws.</summary>
    public static readonly string DepthVertex = Plain + DepthVertexBody;

    /// <summary>The depth vertex stage of the shadow pass for instanced draws.</summary>
    public static readonly string DepthInstancedVertex = Instanced + DepthVertexBody;

    private const string Plain = """
        #version 330
        uniform mat4 matModel;
        uniform mat4 matNormal;

        """;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragLightPos;
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            // The light's box is orthographic: w comes out 1, so the fragment stage need not divide by it.
            fragLightPos = (lightVP * world).xyz;
        }
        """;

    /// <summary>The lit fragment stage with the shadow map's term.</summary>
    public static readonly string LitFragment = "#version 330\n#define SHADOWED\n" + LitFragmentBody;

    /// <summary>
    /// The lit fragment stage without it: for what lies wholly outside the shadow map's box (where the
    /// term is 1 at every fragment) and for shadows off. The same picture for far less work there.
    /// </summary>
    public static readonly string LitFragmentUnshadowed = "#version 330\n" + LitFragmentBody;

    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragLightPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange; // where the fog starts, and one over the distance over which it thickens to full
        out vec4 finalColor;

        #ifdef SHADOWED
        uniform int shadowsOn;
        uniform sampler2DShadow shadowMap;

        float shadowFactor(vec3 n)
        {
            vec3 p = fragLightPos * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0008);
            // One compare lookup: the map compares and blends the 2x2 texels round the point itself
            // (linear filtering), the same soft edge as four lookups compared and mixed here.
            float lit = texture(shadowMap, vec3(p.xy, p.z - bias));
            return mix(0.35, 1.0, lit);
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
        #ifdef SHADOWED
            float shade = shadowsOn == 1 ? shadowFactor(n) : 1.0;
        #else
            float shade = 1.0;
        #endif
            vec3 lit = base.rgb * (ambient + lightColor * diffuse * shade);
            float dist = length(viewPos - fragPosition);
            float fog = clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
            finalColor = vec4(mix(lit, fogColor, fog), base.a);
        }
        """;

    private const string DepthVertexBody = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
