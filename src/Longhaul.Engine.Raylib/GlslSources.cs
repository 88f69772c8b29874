namespace Longhaul.Engine.Raylib;

/// <summary>
/// The GPU programs behind the material shader names. Software OpenGL pays for every fragment
/// operation, so what varies slowly (fog, ambient, and the lamps in the cheaper programs) is worked
/// out per vertex; the sun, its shadow, textures and the Standard programs' lamps and highlights per
/// fragment.
/// </summary>
internal static class GlslSources
{
    /// <summary>Instances drawn per call; each takes one model matrix uniform.</summary>
    public const int MaxInstances = 48;

    public const int MaxLights = 8;

    private const string Lights = """
        uniform int u_lightCount;
        uniform vec4 u_lightPos[8];    // position, range
        uniform vec4 u_lightColor[8];  // colour times intensity, 1 for spot
        uniform vec4 u_lightDir[8];    // spot direction, cosine of the half angle
        vec3 lampLight(vec3 p, vec3 n)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < u_lightCount; i++)
            {
                vec3 d = u_lightPos[i].xyz - p;
                float r = u_lightPos[i].w;
                float dist2 = dot(d, d);
                vec3 l = d * inversesqrt(max(dist2, 1e-6));
                float att = max(1.0 - dist2 / (r * r), 0.0);
                att *= att;
                if (u_lightColor[i].w > 0.5)
                {
                    float edge = u_lightDir[i].w;
                    // A soft rim over the outer part of the cone, so the beam's edge on the road is not a line.
                    att *= smoothstep(0.0, 1.0, (dot(-l, u_lightDir[i].xyz) - edge) / max(1.0 - edge, 0.001) * 1.6);
                }
                sum += u_lightColor[i].rgb * (max(dot(n, l), 0.0) * att);
            }
            return sum;
        }
        // The lamps' highlights on a wet surface (view direction v, smoothness g).
        vec3 lampGlint(vec3 p, vec3 n, vec3 v, float g)
        {
            vec3 sum = vec3(0.0);
            float k = exp2(g * 7.0 + 1.0);
            for (int i = 0; i < u_lightCount; i++)
            {
                vec3 d = u_lightPos[i].xyz - p;
                float r = u_lightPos[i].w;
                float dist2 = dot(d, d);
                float att = max(1.0 - dist2 / (r * r * 4.0), 0.0);
                if (att <= 0.0) continue;
                vec3 l = d * inversesqrt(max(dist2, 1e-6));
                // A spot lamp is mirrored only where it shines.
                if (u_lightColor[i].w > 0.5)
                {
                    float edge = u_lightDir[i].w;
                    att *= clamp((dot(-l, u_lightDir[i].xyz) - edge) / max(1.0 - edge, 0.001) * 4.0, 0.0, 1.0);
                }
                vec3 h = normalize(l + v);
                float x = max(dot(n, h), 0.0);
                sum += u_lightColor[i].rgb * (x / (k - k * x + x) * att);
            }
            return sum;
        }
        """;

    public static string Vertex(bool vertexLights, bool vertexSun = false) => "#version 330\n" + (vertexLights ? "#define VERTEX_LIGHTS 1\n" + Lights : "")
        + (vertexSun ? "\n#define VERTEX_SUN 1\n" : "\n") + """
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 u_viewProj;
        uniform mat4 u_model[48];
        uniform vec4 u_mainST;
        uniform vec3 u_ambientSky;
        uniform vec3 u_ambientEquator;
        uniform vec3 u_ambientGround;
        uniform vec3 u_sunDir;
        uniform vec3 u_sunColor;
        uniform float u_depthBias;   // pulls a second pass over the same surface in front of it
        out vec3 v_world;
        out vec3 v_normal;
        out vec2 v_uv;
        out vec4 v_color;
        out vec3 v_ambient;   // ambient, plus the lamps in the cheaper programs
        out vec3 v_sun;       // the sun's diffuse light, in the diffuse-only program
        void main()
        {
            // Matrices arrive in row-vector form, so vectors multiply from the left.
            mat4 m = u_model[gl_InstanceID];
            vec4 w = vec4(vertexPosition, 1.0) * m;
            mat3 a = mat3(m);
            // Cofactor matrix: the inverse transpose up to scale, right for stretched objects.
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float det = dot(a[0], cof[0]);
            vec3 n = normalize(vertexNormal * cof * sign(det));
            v_normal = n;
            v_world = w.xyz;
            v_uv = vertexTexCoord * u_mainST.xy + u_mainST.zw;
            v_color = vertexColor;
            float up = n.y;
            v_ambient = up >= 0.0 ? mix(u_ambientEquator, u_ambientSky, up) : mix(u_ambientEquator, u_ambientGround, -up);
        #ifdef VERTEX_LIGHTS
            v_ambient += lampLight(w.xyz, n);
        #endif
        #ifdef VERTEX_SUN
            v_sun = u_sunColor * max(dot(n, u_sunDir), 0.0);
        #else
            v_sun = vec3(0.0);
        #endif
            gl_Position = w * u_viewProj;
            gl_Position.z -= u_depthBias * gl_Position.w;
        }
        """;

    /// <summary>
    /// Position only, for the shadow map and the projectors: software OpenGL shades and sets up every
    /// vertex output on one thread, so these passes carry none they do not read.
    /// </summary>
    public static string PositionVertex(bool projected) => "#version 330\n" + (projected ? "#define PROJECTED 1\n" : "") + """
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 u_viewProj;
        uniform mat4 u_model[48];
        uniform mat4 u_shadowMatrix;
        uniform float u_depthBias;
        #ifdef PROJECTED
        out vec4 v_shadow;
        #endif
        void main()
        {
            vec4 w = vec4(vertexPosition, 1.0) * u_model[gl_InstanceID];
        #ifdef PROJECTED
            v_shadow = w * u_shadowMatrix;
        #endif
            gl_Position = w * u_viewProj;
            gl_Position.z -= u_depthBias * gl_Position.w;
        }
        """;

    public static readonly string Depth = """
        #version 330
        void main() { }
        """;

    private const string Common = """
        in vec3 v_world;
        in vec3 v_normal;
        in vec2 v_uv;
        in vec4 v_color;
        in vec3 v_ambient;
        in vec3 v_sun;
        out vec4 finalColor;
        uniform vec4 u_color;
        uniform sampler2D u_mainTex;
        uniform vec3 u_camPos;
        uniform vec3 u_fogColor;
        uniform vec4 u_fog;        // start, end, density, mode (0 off, 1 linear, 2 exp, 3 exp2)
        uniform float u_vertexColor;
        // Worked out per pixel from the interpolated position: the rasteriser's threads have time to
        // spare, the one thread that shades vertices has none.
        float fogFactor()
        {
            if (u_fog.w < 0.5) return 1.0;
            float d = length(v_world - u_camPos);
            if (u_fog.w < 1.5) return clamp((u_fog.y - d) / max(u_fog.y - u_fog.x, 0.001), 0.0, 1.0);
            if (u_fog.w < 2.5) return exp(-u_fog.z * d);
            float k = u_fog.z * d;
            return exp(-k * k);
        }
        vec4 baseColor()
        {
            vec4 c = texture(u_mainTex, v_uv) * u_color;
            return mix(c, c * v_color, u_vertexColor);
        }
        """;

    /// <summary>A projector's texture cast down its frustum, multiplied into what is already drawn.</summary>
    public static readonly string Projected = """
        #version 330
        in vec4 v_shadow;
        out vec4 finalColor;
        uniform vec4 u_color;
        uniform sampler2D u_mainTex;
        void main()
        {
            vec3 p = v_shadow.xyz / v_shadow.w;
            if (v_shadow.w <= 0.0 || p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z < 0.0 || p.z > 1.0)
            {
                finalColor = vec4(1.0);
                return;
            }
            vec4 c = texture(u_mainTex, p.xy) * u_color;
            // Faded out towards the frustum's sides, so a picture that does not reach its border has no hard frame.
            float rim = smoothstep(0.0, 0.08, min(min(p.x, 1.0 - p.x), min(p.y, 1.0 - p.y)));
            finalColor = vec4(mix(vec3(1.0), c.rgb, c.a * rim), 1.0);
        }
        """;

    public static readonly string Unlit = "#version 330\n" + Common + """
        void main()
        {
            vec4 c = baseColor();
            finalColor = vec4(mix(u_fogColor, c.rgb, fogFactor()), c.a);
        }
        """;

    /// <summary>A lit program: with specular highlights (Standard) or diffuse only; lamps per pixel or per vertex.</summary>
    public static string Lit(bool specular, bool pixelLights) => "#version 330\n"
        + (specular ? "#define SPECULAR 1\n" : "") + (pixelLights ? "#define PIXEL_LIGHTS 1\n" + Lights + "\n" : "") + Common + """
        uniform sampler2D u_detailTex;
        uniform vec4 u_detailST;
        uniform float u_hasDetail;
        uniform vec3 u_emission;
        uniform vec3 u_sunDir;      // towards the sun
        uniform vec3 u_sunColor;
        uniform samplerCube u_envMap;
        uniform float u_reflection;    // scene reflection intensity, 0 without a cube map
        uniform vec4 u_surface;        // smoothness, metallic, specular on, occlusion strength
        uniform vec3 u_specColor;      // specular setup colour, or below zero for metallic
        uniform sampler2DShadow u_shadowMap;
        uniform mat4 u_shadowMatrix;
        uniform sampler2D u_occlusionTex;
        uniform vec4 u_shadowParams;   // on, strength, texel size, bias
        uniform vec4 u_shadowFilter;   // normal offset (world), slope bias scale, soft edges
        // The lookup point is pushed out along the normal and the depth bias grows with the slope,
        // so faces the sun grazes do not shadow themselves in speckles.
        float shadowFactor(vec3 n, float ndl)
        {
            vec3 wp = v_world + n * (u_shadowFilter.x * (1.5 - ndl));
            vec3 p = (vec4(wp, 1.0) * u_shadowMatrix).xyz;   // the sun's view is orthographic
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.05);
            float z = p.z - u_shadowParams.w * (1.0 + min(slope, 4.0) * u_shadowFilter.y);
            float lit;
            if (u_shadowFilter.z > 0.5)
            {
                // Four filtered comparisons (each already a 2x2 blend) around the point: a soft 3x3 edge.
                float t = u_shadowParams.z * 0.75;
                lit = 0.25 * (texture(u_shadowMap, vec3(p.xy + vec2(-t, -t), z)) + texture(u_shadowMap, vec3(p.xy + vec2(t, -t), z))
                            + texture(u_shadowMap, vec3(p.xy + vec2(-t, t), z)) + texture(u_shadowMap, vec3(p.xy + vec2(t, t), z)));
            }
            else lit = texture(u_shadowMap, vec3(p.xy, z));
            return mix(1.0, lit, u_shadowParams.y);
        }
        void main()
        {
            vec4 albedo = baseColor();
            if (u_hasDetail > 0.5)
                albedo.rgb *= texture(u_detailTex, v_uv * u_detailST.xy + u_detailST.zw).rgb * 2.0;
            vec3 n = normalize(v_normal);
            vec3 ambient = v_ambient;
            if (u_surface.w > 0.0) ambient *= mix(1.0, texture(u_occlusionTex, v_uv).g, u_surface.w);
        #ifdef SPECULAR
            float sunN = max(dot(n, u_sunDir), 0.0);
            float shadow = sunN > 0.0 && u_shadowParams.x > 0.5 ? shadowFactor(n, sunN) : 1.0;
            vec3 diffuse = ambient + u_sunColor * (sunN * shadow);
        #else
            // The cheaper program lights by the sun per vertex; only its shadow is looked up here.
            float shadow = u_shadowParams.x > 0.5 && v_sun.g + v_sun.r > 0.0 ? shadowFactor(n, max(dot(n, u_sunDir), 0.0)) : 1.0;
            vec3 diffuse = ambient + v_sun * shadow;
        #endif
        #ifdef PIXEL_LIGHTS
            diffuse += lampLight(v_world, n);
        #endif
            float metallic = u_surface.y;
            vec3 color = albedo.rgb * diffuse * (1.0 - metallic * 0.5);
        #ifdef SPECULAR
            vec3 v = normalize(u_camPos - v_world);
        #else
            vec3 v = u_reflection > 0.0 ? normalize(u_camPos - v_world) : vec3(0.0, 1.0, 0.0);
        #endif
        #if defined(SPECULAR) && defined(PIXEL_LIGHTS)
            // Above 1.5 the surface is wet by the excess: it mirrors the lamps too.
            if (u_surface.z > 1.5) color += lampGlint(v_world, n, v, u_surface.x) * ((u_surface.z - 1.5) * 2.0);
        #endif
        #ifdef SPECULAR
            if (u_surface.z > 0.5 && sunN > 0.0)
            {
                float gloss = u_surface.x;
                vec3 specTint = u_specColor.r < 0.0 ? mix(vec3(0.04), albedo.rgb, metallic) : u_specColor;
                vec3 h = normalize(u_sunDir + v);
                // Schlick's rational stand-in for pow(x, k): no exp or log per fragment.
                float x = max(dot(n, h), 0.0);
                float k = exp2(gloss * 10.0 + 1.0);
                float sp = x / (k - k * x + x);
                color += u_sunColor * (sp * shadow * (gloss * 0.8 + 0.2)) * specTint;
            }
        #endif
            if (u_reflection > 0.0)
            {
                float fres = mix(0.04, 1.0, metallic) * u_surface.x;
                color += texture(u_envMap, reflect(-v, n)).rgb * (fres * u_reflection) * albedo.rgb;
            }
            color += u_emission;
            finalColor = vec4(mix(u_fogColor, color, fogFactor()), albedo.a);
        }
        """;
}
