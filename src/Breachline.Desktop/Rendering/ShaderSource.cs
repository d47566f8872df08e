namespace Breachline.Desktop.Rendering;

/// <summary>
/// Our GLSL 330 programs. Every vertex arrives in our left-handed world coordinates through the
/// per-instance transform; only the view matrix (set by the renderer) knows about OpenGL's handedness,
/// so lighting, fog and shadows below all work in world space as the game sees it.
/// The instance matrix has a fixed attribute slot in every program: both programs draw from the
/// same mesh state, and a slot picked by the linker could land on another program's normals.
/// The lit program comes in variants (see <see cref="LitVariant"/>): software GL runs both sides of
/// a branch for every fragment, so work a batch does not need is left out when compiling, not
/// skipped at run time.
/// </summary>
internal static class ShaderSource
{
    /// <summary>The lit vertex and fragment sources with the variant's switches set.</summary>
    public static (string vertex, string fragment) Lit(LitVariant variant)
    {
        var defines = "#version 330\n" +
                      "#extension GL_ARB_texture_gather : enable\n" +
                      $"#define RECEIVE_SHADOWS {(variant.shadowTaps > 0 ? 1 : 0)}\n" +
                      $"#define SHADOW_TAPS {variant.shadowTaps}\n" +
                      $"#define SHADOW_COMPARE {(variant.comparedShadows && variant.shadowTaps > 0 ? 1 : 0)}\n" +
                      $"#define TEXTURED {(variant.textured ? 1 : 0)}\n" +
                      $"#define POINT_LIGHTS {variant.pointLights}\n" +
                      $"#define SPECULAR {(variant.specular ? 1 : 0)}\n";
        return (defines + LitVertex, defines + LitFragment);
    }

    private const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightViewProj;
        uniform vec4 uvTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        #if TEXTURED
        out vec2 fragUV;
        #endif
        #if RECEIVE_SHADOWS
        out vec3 fragLight;
        #endif
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            // Inverse-transpose of a scale-and-rotate matrix without inverse(): divide by the squared scale.
            vec3 s2 = vec3(dot(instanceTransform[0].xyz, instanceTransform[0].xyz),
                           dot(instanceTransform[1].xyz, instanceTransform[1].xyz),
                           dot(instanceTransform[2].xyz, instanceTransform[2].xyz));
            fragNormal = mat3(instanceTransform) * (vertexNormal / max(s2, vec3(1e-8)));
            fragPos = world.xyz;
            #if TEXTURED
            fragUV = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            #endif
            #if RECEIVE_SHADOWS
            vec4 l = lightViewProj * world;
            fragLight = l.xyz / l.w * 0.5 + 0.5;
            #endif
            gl_Position = mvp * world;
        }
        """;

    private const string LitFragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        #if TEXTURED
        in vec2 fragUV;
        #endif
        #if RECEIVE_SHADOWS
        in vec3 fragLight;
        #endif
        uniform sampler2D texture0;
        #if SHADOW_COMPARE
        uniform sampler2DShadow shadowMap;
        #else
        uniform sampler2D shadowMap;
        #endif
        uniform vec4 baseColor;
        uniform vec3 emission;
        uniform vec3 surface;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #if POINT_LIGHTS > 0
        uniform vec4 pointPos[POINT_LIGHTS];
        uniform vec3 pointColor[POINT_LIGHTS];
        #endif
        uniform vec3 shadowParams;
        out vec4 finalColor;

        #if RECEIVE_SHADOWS
        float Shadow(float ndl)
        {
            // No bounds test: past the map's edge a lookup reads its cleared, lit border; a point past
            // the far plane counts as lying on it.
            float bias = mix(0.0035, 0.0008, ndl);
            float z = min(fragLight.z, 1.0) - bias;
            #if SHADOW_COMPARE
            // The texture unit tests the texels itself; its filter decides between one and four of them.
            return texture(shadowMap, vec3(fragLight.xy, z));
            #elif SHADOW_TAPS == 1
            return step(z, texture(shadowMap, fragLight.xy).r);
            #elif defined(GL_ARB_texture_gather)
            // The four texels around the point in one fetch, each tested: soft enough edges for what software GL can afford.
            vec4 d = textureGather(shadowMap, fragLight.xy);
            return dot(step(vec4(z), d), vec4(0.25));
            #else
            vec2 t = vec2(shadowParams.y);
            // The four texels around the point, each tested: soft enough edges for what software GL can afford.
            float lit = step(z, texture(shadowMap, fragLight.xy + vec2(-0.5, -0.5) * t).r)
                      + step(z, texture(shadowMap, fragLight.xy + vec2( 0.5, -0.5) * t).r)
                      + step(z, texture(shadowMap, fragLight.xy + vec2(-0.5,  0.5) * t).r)
                      + step(z, texture(shadowMap, fragLight.xy + vec2( 0.5,  0.5) * t).r);
            return lit * 0.25;
            #endif
        }
        #endif

        void main()
        {
            #if TEXTURED
            vec4 tex = texture(texture0, fragUV);
            #else
            vec4 tex = vec4(1.0);
            #endif
            vec3 albedo = tex.rgb * baseColor.rgb;
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = max(dot(n, l), 0.0);
            #if RECEIVE_SHADOWS
            // Faces turned from the sun get no sunlight whatever the map says, so no branch is needed.
            float lit = mix(1.0, Shadow(ndl), shadowParams.x);
            #else
            float lit = 1.0;
            #endif
            // Hemispheric ambient: full from the sky, a little less from the ground bounce.
            vec3 amb = ambient * (0.7 + 0.3 * n.y);
            vec3 toEye = viewPos - fragPos;
            float eyeDist = length(toEye);
            vec3 color = albedo * (amb + lightColor * ndl * lit);
            #if SPECULAR
            vec3 h = normalize(l + toEye / max(eyeDist, 1e-4));
            color += lightColor * (surface.x * pow(max(dot(n, h), 0.0), surface.y) * lit * step(0.0001, ndl));
            #endif
            #if POINT_LIGHTS > 0
            for (int i = 0; i < POINT_LIGHTS; i++)
            {
                vec3 d = pointPos[i].xyz - fragPos;
                float dist = length(d);
                float fade = clamp(1.0 - dist / pointPos[i].w, 0.0, 1.0);
                color += albedo * pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fade * fade;
            }
            #endif
            color += emission;
            float fog = clamp((eyeDist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-4), 0.0, 1.0) * step(fogRange.x + 1e-4, fogRange.y);
            finalColor = vec4(mix(color, fogColor, fog), baseColor.a * tex.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // No colour output: the shadow map has only depth, and a program that writes nothing lets the
    // rasteriser skip shading its fragments.
    public const string DepthFragment = """
        #version 330
        void main()
        {
        }
        """;
}
