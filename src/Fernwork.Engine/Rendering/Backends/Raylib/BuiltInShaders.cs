namespace Fernwork.Engine.Rendering.Backends.Raylib;

/// <summary>The GLSL fragment programs of the built-in shader names; every other name draws with raylib's default.</summary>
internal static class BuiltInShaders
{
    public static string? Fragment(string name) => name switch
    {
        "UI/Grey" => Grey,
        DyeShader.Name => Dye,
        Shader.ShadowName => Shadow,
        MaskWriteName => MaskWrite,
        SoftClipName => SoftClip,
        _ => null,
    };

    /// <summary>
    /// The default UI drawing faded near a clip rect's edges: _ClipRect (xMin, yMin, xMax, yMax) and _Softness
    /// (across, up) are in framebuffer pixels, whose rows count up from the bottom as the clip rects do.
    /// </summary>
    public const string SoftClipName = "Hidden/SoftClip";

    private const string SoftClip = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _ClipRect;
        uniform vec2 _Softness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec2 p = gl_FragCoord.xy;
            vec2 inside = min(p - _ClipRect.xy, _ClipRect.zw - p);
            vec2 fade = vec2(
                _Softness.x > 0.0 ? clamp(inside.x / _Softness.x, 0.0, 1.0) : 1.0,
                _Softness.y > 0.0 ? clamp(inside.y / _Softness.y, 0.0, 1.0) : 1.0);
            finalColor = vec4(c.rgb, c.a * fade.x * fade.y);
        }
        """;

    /// <summary>Draws a mask's shape into the stencil: fragments at or under the threshold are dropped, so they write nothing.</summary>
    public const string MaskWriteName = "Hidden/MaskWrite";

    private const string MaskWrite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Threshold;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (c.a <= _Threshold) discard;
            finalColor = c;
        }
        """;

    private const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    // Follows DyeShader.Apply: the mask's red, green and blue weigh three HSV shifts of the painted colour.
    private const string Dye = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _MaskTex;
        uniform vec4 colDiffuse;
        uniform float _RH, _RS, _RV, _GH, _GS, _GV, _BH, _BS, _BV;
        out vec4 finalColor;

        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }

        vec3 hsv2rgb(vec3 c)
        {
            vec3 k = clamp(abs(fract(c.x + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
            return c.z * mix(vec3(1.0), k, c.y);
        }

        vec3 shift(vec3 hsv, float h, float s, float v)
        {
            return hsv2rgb(vec3(fract(hsv.x + h), clamp(hsv.y + s, 0.0, 1.0), clamp(hsv.z + v, 0.0, 1.0)));
        }

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 m = clamp(texture(_MaskTex, fragTexCoord).rgb, 0.0, 1.0);
            vec3 hsv = rgb2hsv(c.rgb);
            vec3 o = c.rgb;
            o = mix(o, shift(hsv, _RH, _RS, _RV), m.r);
            o = mix(o, shift(hsv, _GH, _GS, _GV), m.g);
            o = mix(o, shift(hsv, _BH, _BS, _BV), m.b);
            finalColor = vec4(o, c.a) * fragColor * colDiffuse;
        }
        """;

    private const string Shadow = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a * fragColor.a;
            finalColor = vec4(0.0, 0.0, 0.0, a * 0.55);
        }
        """;
}
