using System.Globalization;
using Rl = Raylib_cs;

namespace Loopvale.Desktop.Rendering;

/// <summary>
/// Draws distance-field glyphs with their fill and outline in one pass. Per vertex: the fill colour (the
/// vertex colour); in z, a glyph without outline (<see cref="NoOutline"/>) or the outline's colour packed as
/// 0xRRGGBB; in the normal's direction the outline's width in window pixels and its alpha, as (width, alpha,
/// 1) (raylib keeps normals at length one, which keeps their ratios). So texts of any colours and outlines
/// go into one draw.
/// </summary>
internal sealed class TextShader : IDisposable
{
    private static readonly string s_Spread = DistanceField.Spread.ToString(CultureInfo.InvariantCulture) + ".0";

    private static readonly string s_Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragOutline;
        out vec2 fragStyle;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragStyle = vertexNormal.xy / max(vertexNormal.z, 1e-6);
            float code = vertexPosition.z;
            float r = floor((max(code, 0.0) + 0.5) / 65536.0);
            float rest = max(code, 0.0) - r * 65536.0;
            float g = floor((rest + 0.5) / 256.0);
            float b = rest - g * 256.0;
            fragOutline = vec4(vec3(r, g, b) / 255.0, code >= 0.0 ? 1.0 : 0.0);
            gl_Position = mvp * vec4(vertexPosition.xy, 0.0, 1.0);
            gl_Position.z = 0.0;
        }
        """;

    private static readonly string s_Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragOutline;
        in vec2 fragStyle;
        uniform sampler2D texture0;
        out vec4 finalColor;
        const float spread = SPREAD;
        void main()
        {
            // Distance to the edge in base pixels (inside positive), then in window pixels.
            float d = (texture(texture0, fragTexCoord).r * 255.0 - 128.0) * spread / 127.0;
            vec2 texel = fragTexCoord * vec2(textureSize(texture0, 0));
            float basePerPixel = max(length(vec2(length(dFdx(texel)), length(dFdy(texel)))) * 0.70710678, 1e-4);
            float px = d / basePerPixel;
            float fill = fragColor.a * clamp(px + 0.5, 0.0, 1.0);
            if (fragOutline.a < 0.5)
            {
                finalColor = vec4(fragColor.rgb, fill);
                return;
            }
            // The outline lies under the fill, as far out as the field reaches.
            float width = min(fragStyle.x, (spread - 1.0) / basePerPixel);
            float edge = fragStyle.y * clamp(px + width + 0.5, 0.0, 1.0);
            float alpha = fill + edge * (1.0 - fill);
            vec3 rgb = (fragColor.rgb * fill + fragOutline.rgb * edge * (1.0 - fill)) / max(alpha, 1e-5);
            finalColor = vec4(rgb, alpha);
        }
        """.Replace("SPREAD", s_Spread, StringComparison.Ordinal);

    /// <summary>The z of a glyph drawn without outline.</summary>
    public const float NoOutline = -1f;

    private Rl.Shader m_Shader;
    private bool m_Loaded;
    private bool m_Works;

    /// <summary>The program; compiled on first use.</summary>
    public Rl.Shader Shader
    {
        get
        {
            Load();
            return m_Shader;
        }
    }

    /// <summary>Whether the program compiled (raylib falls back to its default one otherwise).</summary>
    public bool Works
    {
        get
        {
            // Asked for every text every frame: known once the program is made, not asked of raylib again.
            Load();
            return m_Works;
        }
    }

    /// <summary>The z that carries an outline colour to the program.</summary>
    public static float Pack(Rl.Color outline) => outline.R * 65536f + outline.G * 256f + outline.B;

    private void Load()
    {
        if (m_Loaded)
        {
            return;
        }
        m_Loaded = true;
        m_Shader = Rl.Raylib.LoadShaderFromMemory(s_Vertex, s_Fragment);
        m_Works = m_Shader.Id != 0 && m_Shader.Id != Rl.Rlgl.GetShaderIdDefault();
    }

    public void Dispose()
    {
        if (m_Loaded && m_Works)
        {
            Rl.Raylib.UnloadShader(m_Shader);
        }
    }
}
