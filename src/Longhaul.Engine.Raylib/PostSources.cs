/*
 * Holds the GLSL 3.30 texts for the bloom steps and the copy to the window. Vertex hands `uv` to
 * the fragment programs, which read their picture from texture0 and their settings from u_post,
 * whose z is a threshold in Extract, a strength in Final and unread in Blur. Extract weights what
 * exceeds the threshold: 0.9 against 0.8 gives (0.9 - 0.8) / 0.2 = 0.5. Blur works along one axis,
 * so a round blur takes two runs; its weights add up to 1, which keeps flat brightness. Final
 * smooths, adds the bloom and grades last, so the table also maps the glow.
 */
namespace Longhaul.Engine.Raylib;

/// <summary>
/// The programs of the pass that copies the 3D view to the window: the copy itself with edge
/// smoothing, bloom and grading compiled in as asked, and the quarter-size bloom steps.
/// </summary>
internal static class PostSources
{
    /// <summary>
    /// The names vertexPosition, vertexTexCoord, mvp and texture0 are the ones Raylib looks up by
    /// itself when it loads a program, so renaming one leaves it unfed. The output `uv` has to
    /// match the fragment programs' input in name and type, or linking fails. GLSL wants #version
    /// ahead of everything but blanks and comments; the raw literal drops the line break after its
    /// opening quotes, so the directive comes first. Final prepends the same line by hand, because
    /// its #extension and #define lines must follow it and precede the code they switch.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The copy to the window; each effect is compiled in or left out, so none costs a branch when off.</summary>
    public static string Final(bool aa, bool grade, bool bloom, bool gather, bool cube) => "#version 330\n"
        + (gather && aa ? "#extension GL_ARB_texture_gather : require\n#extension GL_ARB_gpu_shader5 : require\n#define GATHER 1\n" : "")
        + (aa ? "#define AA 1\n" : "") + (grade ? (cube ? "#define GRADE_CUBE 1\n" : "#define GRADE_STRIP 1\n") : "") + (bloom ? "#define BLOOM 1\n" : "") + """
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D u_bloomTex;
        uniform vec4 u_post;   // texel of the 3D view (x, y), bloom strength
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        #ifdef AA
        // Edge smoothing on luminance: where the four view texels under the pixel disagree, two reads
        // along the edge they draw (spread as the pixel-and-two-reads mix they replace); elsewhere both
        // fall on the pixel, so flat parts come out as the plain copy. Green stands for luminance, so
        // one gather reads all four. No branch: software GL runs both sides of one anyway.
        vec3 smoothEdges()
        {
            vec2 t = u_post.xy;
        #ifdef GATHER
            vec4 g = textureGather(texture0, uv, 1);
            float lSW = g.x, lSE = g.y, lNE = g.z, lNW = g.w;
        #else
            ivec2 q = ivec2(uv / t - 0.5);
            ivec2 hi2 = textureSize(texture0, 0) - 1;
            float lNW = texelFetch(texture0, clamp(q, ivec2(0), hi2), 0).g;
            float lNE = texelFetch(texture0, clamp(q + ivec2(1, 0), ivec2(0), hi2), 0).g;
            float lSW = texelFetch(texture0, clamp(q + ivec2(0, 1), ivec2(0), hi2), 0).g;
            float lSE = texelFetch(texture0, clamp(q + ivec2(1, 1), ivec2(0), hi2), 0).g;
        #endif
            float lo = min(min(lNW, lNE), min(lSW, lSE));
            float hi = max(max(lNW, lNE), max(lSW, lSE));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            float edge = step(max(0.05, hi * 0.125), hi - lo);
            dir = clamp(dir * rcp, -4.0, 4.0) * t * (edge * 0.14);
            return (texture(texture0, uv - dir).rgb + texture(texture0, uv + dir).rgb) * 0.5;
        }
        #endif
        #ifdef GRADE_STRIP
        // The 16x16x16 table as a 256x16 strip: two bilinear reads, mixed across blue.
        uniform sampler2D u_lut;
        vec3 grade(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            float bz = c.b * 15.0;
            float b0 = floor(bz);
            float b1 = min(b0 + 1.0, 15.0);
            vec2 p = vec2((c.r * 15.0 + 0.5) / 256.0, (c.g * 15.0 + 0.5) / 16.0);
            vec3 x = texture(u_lut, vec2(p.x + b0 / 16.0, p.y)).rgb;
            vec3 y = texture(u_lut, vec2(p.x + b1 / 16.0, p.y)).rgb;
            return mix(x, y, bz - b0);
        }
        #define GRADE 1
        #endif
        #ifdef GRADE_CUBE
        // The same table as a 3D texture: one trilinear read between the entries' centres.
        uniform sampler3D u_lut;
        vec3 grade(vec3 c)
        {
            return texture(u_lut, clamp(c, 0.0, 1.0) * (15.0 / 16.0) + (0.5 / 16.0)).rgb;
        }
        #define GRADE 1
        #endif
        void main()
        {
        #ifdef AA
            vec3 c = smoothEdges();
        #else
            vec3 c = texture(texture0, uv).rgb;
        #endif
        #ifdef BLOOM
            c += texture(u_bloomTex, uv).rgb * u_post.z;
        #endif
        #ifdef GRADE
            c = grade(c);
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Bright parts to a quarter-size picture: four bilinear reads cover the 4x4 texels under each.</summary>
    public const string Extract = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 u_post;   // source texel (x, y), threshold
        void main()
        {
            vec2 t = u_post.xy;
            vec3 c = texture(texture0, uv + vec2(-t.x, -t.y)).rgb + texture(texture0, uv + vec2(t.x, -t.y)).rgb
                   + texture(texture0, uv + vec2(-t.x, t.y)).rgb + texture(texture0, uv + vec2(t.x, t.y)).rgb;
            c *= 0.25;
            float l = max(c.r, max(c.g, c.b));
            // A soft knee so a surface brightening past the threshold does not pop.
            float k = clamp((l - u_post.z) / max(1.0 - u_post.z, 0.01), 0.0, 1.0);
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>Nine-tap Gaussian in five bilinear reads along one axis.</summary>
    public const string Blur = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 u_post;   // step (x, y) in texels of this picture
        void main()
        {
            vec2 d1 = u_post.xy * 1.3846153846;
            vec2 d2 = u_post.xy * 3.2307692308;
            vec3 c = texture(texture0, uv).rgb * 0.2270270270
                   + (texture(texture0, uv + d1).rgb + texture(texture0, uv - d1).rgb) * 0.3162162162
                   + (texture(texture0, uv + d2).rgb + texture(texture0, uv - d2).rgb) * 0.0702702703;
            finalColor = vec4(c, 1.0);
        }
        """;
}
