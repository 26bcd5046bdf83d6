namespace Loopvale.Desktop.Rendering;

/// <summary>GLSL 330 sources of the surface programs. raylib binds the attribute and matrix names used here.</summary>
internal static class Shaders
{
    // The road's flow values reach the fragment as a flat pair (main value, reverse flag): from uniforms for a
    // surface drawn on its own, from the vertices for merged board geometry.
    private const string VertexHead =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec4 fragColor;
        flat out vec2 fragFlow;
        out vec3 fragLight;
        out vec3 fragLightBack;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        void surface()
        {
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragColor = vertexColor;
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            fragLightBack = ambient + lightColor * max(dot(-n, -lightDir), 0.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Vertex = VertexHead +
        """

        uniform float mainValue;
        uniform int isReverse;
        void main()
        {
            surface();
            fragFlow = vec2(mainValue, float(isReverse));
        }
        """;

    /// <summary>For merged geometry: the flow values ride in the tangent attribute, one pair per source piece.</summary>
    public const string MergedVertex = VertexHead +
        """

        in vec4 vertexTangent;
        void main()
        {
            surface();
            fragFlow = vertexTangent.xy;
        }
        """;

    // Shared by the lit programs: one directional light plus ambient, Lambert only, worked out per vertex
    // (the meshes carry face normals, so this stays flat, and a software rasteriser's cost is per pixel);
    // a face seen from behind takes the light of its back.
    private const string LightingHead =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        in vec3 fragLight;
        in vec3 fragLightBack;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        vec3 lighting()
        {
            return gl_FrontFacing ? fragLight : fragLightBack;
        }
        """;

    // A surface's own colour; the texture is only read where there is one, since sampling is a good share of
    // what a pixel costs in software.
    private const string Sampled = "texture(texture0, fragTexCoord) * colDiffuse * fragColor";
    private const string Plain = "colDiffuse * fragColor";

    /// <summary>The lit program, with or without a texture.</summary>
    public static string Lit(bool textured) => LightingHead +
        $$"""

        void main()
        {
            vec4 base = {{(textured ? Sampled : Plain)}};
            finalColor = vec4(base.rgb * lighting(), base.a);
        }
        """;

    /// <summary>The unlit program, with or without a texture.</summary>
    public static string Unlit(bool textured) =>
        $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = {{(textured ? Sampled : Plain)}};
        }
        """;

    // The track flow. uv2.x runs 0 at connection point 0 to 1 at the other end; t measures from the end the
    // flow enters by. The main value (fragFlow.x) -1 shows nothing and 1 the whole road; the flow controller
    // animates a newly reached piece from -0.5 to 0.5 before it snaps to 1, so fill = main value + 0.5 turns
    // that stretch into an even run from empty to full. Curves carry the same along-track coordinate as
    // straight pieces, so the curve flag needs no case of its own here. The flowing part is half self-lit so
    // it reads strongly in shade, with a brighter band at its front while it is still filling.
    /// <summary>The road program, with or without a texture.</summary>
    public static string Road(bool textured) => LightingHead +
        $$"""

        flat in vec2 fragFlow;
        uniform vec3 flowColor;
        void main()
        {
            vec4 base = {{(textured ? Sampled : Plain)}};
            vec3 light = lighting();
            float fill = clamp(fragFlow.x + 0.5, 0.0, 1.0);
            float t = int(round(fragFlow.y)) == 1 ? fragTexCoord2.x : 1.0 - fragTexCoord2.x;
            if (fill > 0.0 && t <= fill)
            {
                vec3 flow = mix(flowColor * light, flowColor, 0.5);
                float front = (fill < 1.0 && t > fill - 0.08) ? 0.35 : 0.0;
                finalColor = vec4(mix(flow, vec3(1.0), front), 1.0);
            }
            else
            {
                finalColor = vec4(base.rgb * light, base.a);
            }
        }
        """;
}
