namespace Dentworks.Desktop;

/// <summary>
/// GLSL 330 program of the particle billboards and trail ribbons: unlit, vertex colour times the material's
/// texture, fogged like the lit program, and written premultiplied so that alpha-blended and additive effects
/// share one blend state (and so one draw).
/// </summary>
internal static class EffectShaders
{
    public const string Vertex = """
        #version 330

        in vec3 vertexPosition;
        // u, v and coverage: 1 hides what is behind, 0 only adds light.
        in vec3 vertexTexCoord;
        in vec4 vertexColor;

        uniform mat4 viewProjection;
        uniform vec3 cameraPosition;
        uniform vec4 fog;

        out vec2 texCoord;
        out vec4 tint;
        out float coverage;
        out float fogAmount;

        void main()
        {
            texCoord = vertexTexCoord.xy;
            coverage = vertexTexCoord.z;
            tint = vertexColor;
            // Per corner: a quad is small against the distances fog works over.
            float fogDepth = length(cameraPosition - vertexPosition) * fog.w;
            fogAmount = 1.0 - exp(-fogDepth * fogDepth);
            gl_Position = viewProjection * vec4(vertexPosition, 1.0);
        }
        """;

    // The lit program's tone curve, so effects and geometry of one colour show the same.
    public const string Fragment = "#version 330\n" + ShaderSources.Display + """

        in vec2 texCoord;
        in vec4 tint;
        in float coverage;
        in float fogAmount;

        uniform sampler2D mainTex;
        uniform vec4 fog;
        // 0: the texture as it is, 1: a round puff, 2: a ribbon with soft long edges
        uniform int shape;

        out vec4 finalColor;

        void main()
        {
            vec4 texel = texture(mainTex, texCoord);
            float alpha = tint.a * texel.a;
            if (shape == 1)
            {
                vec2 p = texCoord * 2.0 - 1.0;
                float falloff = max(1.0 - dot(p, p), 0.0);
                alpha *= falloff * falloff;
            }
            else if (shape == 2)
            {
                alpha *= smoothstep(0.0, 0.15, min(texCoord.y, 1.0 - texCoord.y));
            }

            vec3 albedo = tint.rgb * tint.rgb * (texel.rgb * texel.rgb);
            // Far smoke fades into the haze; far fire fades to nothing rather than adding haze.
            vec3 color = mix(albedo, fog.rgb * coverage, fogAmount);
            finalColor = vec4(display(color) * alpha, alpha * coverage);
        }
        """;
}
