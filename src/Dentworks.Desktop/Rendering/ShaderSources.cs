/*
 * Supplies GLSL source text for three kinds of program: lit surfaces, the sky backdrop, and
 * depth-only drawing into the shadow map. Shared snippets for attributes, tone curve and sky
 * gradient are joined to the stages as constant strings. The sky and depth stages carry their own
 * version line and are complete as they stand; the lit stages are not, and get theirs from Lit,
 * which puts one header of defines in front of both to switch blocks in and out. Shadow lookups
 * depend on ShadowBias, ShadowCascades and the depth stage, so texel margins, cascade count and
 * depth range must agree across them.
 */
namespace Dentworks.Desktop;

/// <summary>
/// GLSL 330 programs of the scene renderer. Uniform colours arrive linear; the lit and sky programs share one
/// tone curve and gamma so that fully fogged geometry matches the sky at the horizon exactly. Gamma is 2 (a
/// square and a square root) and the curves are rational: on a software rasteriser every pow and exp per pixel
/// shows in the frame time.
/// </summary>
internal static class ShaderSources
{
    // Raylib binds these attribute names to its fixed locations when it links a program.
    private const string Attributes = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        """;

    /// <summary>The tone curve and gamma every program that writes colour shares.</summary>
    public const string Display = """
        vec3 display(vec3 c)
        {
            // Linear up to the knee, then a soft shoulder instead of clipping bright sun-lit paint.
            vec3 over = max(c - 0.8, 0.0);
            c = min(c, 0.8) + over * 0.2 / (over + 0.2);
            return sqrt(c);
        }
        """;

    /// <summary>
    /// Expects a unit direction. Both halves give skyHorizon at h = 0, so there is no seam. Above,
    /// the square root makes the colour change fastest near the horizon: h = 0.25 is already
    /// halfway to the zenith. Below, the ground colour is reached in full at h = -1/6, about 10°
    /// down. The lit fragment stage calls this too, for reflections, so both programs need these
    /// three uniforms set.
    /// </summary>
    private const string Sky = """
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 groundColor;

        vec3 skyColor(vec3 dir)
        {
            float h = dir.y;
            if (h >= 0.0)
            {
                return mix(skyHorizon, skyZenith, sqrt(h));
            }

            return mix(skyHorizon, groundColor, clamp(-h * 6.0, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Has no version line, so it compiles only behind the header from Lit. The normal is passed on
    /// without normalising, because the fragment stage recognises a mesh without normals by a
    /// length near zero. Vertex colours are squared to make them linear, as texels are. For
    /// shadows, a normal with ndl = 0.6 has sine 0.8, giving an offset of 0.8 along the normal and
    /// a slope of 1.33; a face turned from the sun has ndl 0 and gets the cap.
    /// ShadowBias.MarginTexels repeats this arithmetic and must change with it.
    /// </summary>
    public const string LitVertex = Attributes + """

        uniform mat4 viewProjection;
        uniform mat4 model;
        uniform mat4 normalMatrix;
        uniform vec4 mainTexST;

        out vec3 worldPosition;
        out vec3 worldNormal;
        out vec2 texCoord;
        out vec4 tint;

        #ifdef SHADOWS
        uniform mat4 shadowView;
        uniform vec3 sunDirection;
        uniform vec4 shadowBias;
        out vec3 lightPosition;
        out vec4 shadowOffset;
        #endif

        void main()
        {
            vec4 world = model * vec4(vertexPosition, 1.0);
            worldPosition = world.xyz;
            worldNormal = mat3(normalMatrix) * vertexNormal;
            texCoord = vertexTexCoord * mainTexST.xy + mainTexST.zw;
            tint = vec4(vertexColor.rgb * vertexColor.rgb, vertexColor.a);

        #ifdef SHADOWS
            // Metres along the sun's axes: where the point lies in each tile of the map follows from this. The
            // way off the surface (along the normal, the more the more the sun grazes it) and the slope are
            // worked out here, per vertex, to keep them off the per-pixel bill.
            lightPosition = (shadowView * world).xyz;
            // A mesh without normals gets no offset and the bias of a face 45° to the sun.
            float len = length(worldNormal);
            vec3 normal = worldNormal / max(len, 1e-5);
            float ndl = clamp(dot(normal, sunDirection), 0.0, 1.0);
            float sine = sqrt(1.0 - ndl * ndl);
            shadowOffset = len > 1e-5 ? vec4(mat3(shadowView) * normal * sine, min(sine / max(ndl, 1e-4), shadowBias.w)) : vec4(0.0, 0.0, 0.0, 1.0);
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Sums ambient, sun and lamps into a diffuse and a specular part, then fogs them differently:
    /// body blends to the fog colour while sheen fades to nothing, so distant highlights don't
    /// shine through. Fog is 63% at a distance of 1 / fog.w. sunDirection points towards the sun,
    /// opposite to ShadowCascades.Direction, and sunShadow runs only where the surface faces it.
    /// The shadow filter's weights add up to 2 on each axis (0.75, 1 and 0.25 for g = 0.25), hence
    /// the factor 0.25 at its end; clamping the first texel to tile - 3 keeps the reads inside one
    /// tile.
    /// </summary>
    public const string LitFragment = Display + "\n" + Sky + """

        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 texCoord;
        in vec4 tint;

        uniform vec4 baseColor;
        uniform vec3 emission;
        // Blinn-Phong exponent, its energy normalisation, smoothness², metallic
        uniform vec4 surface;
        uniform sampler2D mainTex;

        uniform vec3 cameraPosition;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec4 fog;

        out vec4 finalColor;

        #ifdef SHADOWS
        in vec3 lightPosition;
        // Which way, in the sun's axes, the lookup leaves the surface (scaled by sin θ); tan θ of the surface to the sun.
        in vec4 shadowOffset;
        uniform sampler2D shadowMap;
        // Per cascade, sharpest first: centre across the light (metres), texture units per metre, texel (metres).
        uniform vec4 shadowCascades[SHADOW_CASCADES];
        // tile size (texels), middle of the depth range (metres), depth units per metre, receives shadows (0 or 1)
        uniform vec4 shadowParams;
        // in texels of the cascade looked up: constant depth bias, slope depth bias, normal offset; the slope cap
        uniform vec4 shadowBias;

        float sunShadow()
        {
            // The sharpest cascade that holds the point with room for the filter: coarse to fine with constant
            // indices, so a software rasteriser neither branches nor gathers per pixel.
            float tile = shadowParams.x;
            int c = SHADOW_CASCADES - 1;
            vec4 cascade = shadowCascades[SHADOW_CASCADES - 1];
            for (int i = SHADOW_CASCADES - 2; i >= 0; i--)
            {
                vec2 d = abs(lightPosition.xy - shadowCascades[i].xy) * shadowCascades[i].z;
                bool inside = max(d.x, d.y) < 0.5 - SHADOW_EDGE / tile;
                c = inside ? i : c;
                cascade = inside ? shadowCascades[i] : cascade;
            }

            float texel = cascade.w;
            vec3 p = lightPosition + shadowOffset.xyz * (shadowBias.z * texel);
            vec2 uv = (p.xy - cascade.xy) * cascade.z + 0.5;
            float depth = (p.z - shadowParams.y) * shadowParams.z + 0.5;
            if (shadowParams.w < 0.5 || uv.x <= 0.0 || uv.x >= 1.0 || uv.y <= 0.0 || uv.y >= 1.0 || depth >= 1.0)
            {
                return 1.0;
            }

            float reference = depth - (shadowBias.x + shadowBias.y * shadowOffset.w) * (texel * shadowParams.z);

            // A box two texels wide over the per-texel comparisons, each weighted by how much of it the box
            // covers: edges come out smooth instead of stepped, from nine fetches.
            vec2 u = uv * tile;
            vec2 cell = floor(u);
            vec2 g = u - cell;
            vec2 atlas = vec2(1.0 / (tile * float(SHADOW_CASCADES)), 1.0 / tile);
            vec2 first = (clamp(cell - 1.0, vec2(0.0), vec2(tile - 3.0)) + vec2(float(c) * tile + 0.5, 0.5)) * atlas;
            vec3 wx = vec3(1.0 - g.x, 1.0, g.x);
            vec3 wy = vec3(1.0 - g.y, 1.0, g.y);
            float lit = 0.0;
            for (int y = 0; y < 3; y++)
            {
                float row = 0.0;
                for (int x = 0; x < 3; x++)
                {
                    row += wx[x] * step(reference, texture(shadowMap, first + vec2(x, y) * atlas).r);
                }

                lit += wy[y] * row;
            }

            // The last cascade fades out towards its edge instead of ending in a line.
            vec2 edge = abs(uv - 0.5) * 2.0;
            float fade = c == SHADOW_CASCADES - 1 ? smoothstep(0.85, 1.0, max(edge.x, edge.y)) : 0.0;
            return mix(lit * 0.25, 1.0, fade);
        }
        #endif

        #ifdef LAMPS
        uniform vec4 lampPositions[LAMPS];
        uniform vec4 lampColors[LAMPS];
        uniform vec4 lampDirections[LAMPS];
        #endif

        #ifdef BUMP
        uniform sampler2D bumpMap;
        uniform float bumpScale;
        #endif

        vec3 surfaceNormal()
        {
            vec3 n = worldNormal;
            float len = length(n);
        #ifdef BUMP
            vec3 dpx = dFdx(worldPosition);
            vec3 dpy = dFdy(worldPosition);
            n = len < 1e-5 ? normalize(cross(dpx, dpy)) : n / len;
            if (len < 1e-5 && dot(n, cameraPosition - worldPosition) < 0.0)
            {
                n = -n;
            }

            // The tangent frame from screen derivatives: meshes carry no tangents.
            vec2 dux = dFdx(texCoord);
            vec2 duy = dFdy(texCoord);
            vec3 r1 = cross(dpy, n);
            vec3 r2 = cross(n, dpx);
            vec3 t = r1 * dux.x + r2 * duy.x;
            vec3 b = r1 * dux.y + r2 * duy.y;
            // The derivation assumes a right-handed frame; our world is left-handed, so orient by the sign.
            float handed = dot(cross(dpx, dpy), n) < 0.0 ? -1.0 : 1.0;
            float scale = handed * inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-30));
            vec3 m = texture(bumpMap, texCoord).xyz * 2.0 - 1.0;
            m.xy *= bumpScale;
            return normalize(t * (scale * m.x) + b * (scale * m.y) + n * m.z);
        #else
            if (len < 1e-5)
            {
                // A mesh without normals is shaded flat.
                n = normalize(cross(dFdx(worldPosition), dFdy(worldPosition)));
                return dot(n, cameraPosition - worldPosition) < 0.0 ? -n : n;
            }

            return n / len;
        #endif
        }

        void main()
        {
        #ifdef MAIN_TEX
            vec4 texel = texture(mainTex, texCoord);
        #else
            // Most surfaces have no texture: a fetch from the white stand-in is the dearest step of a cheap pixel.
            const vec4 texel = vec4(1.0);
        #endif
            vec3 albedo = baseColor.rgb * tint.rgb * (texel.rgb * texel.rgb);
            float alpha = clamp(baseColor.a * tint.a * texel.a, 0.0, 1.0);

            vec3 n = surfaceNormal();
            vec3 toEye = cameraPosition - worldPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-5);

            float power = surface.x;
            float metallic = surface.w;
            vec3 f0 = mix(vec3(0.04), albedo, metallic);
            float rim = 1.0 - max(dot(n, v), 0.0);
            float rim2 = rim * rim;
            vec3 fresnel = f0 + (1.0 - f0) * (rim2 * rim2 * rim * surface.z);

            vec3 diffuse = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 specular = vec3(0.0);
            float ndl = dot(n, sunDirection);
            if (ndl > 0.0)
            {
        #ifdef SHADOWS
                vec3 lit = sunColor * (ndl * sunShadow());
        #else
                vec3 lit = sunColor * ndl;
        #endif
                diffuse += lit;
        #ifndef SIMPLE
                specular += lit * pow(max(dot(n, normalize(sunDirection + v)), 0.0), power);
        #endif
            }

        #ifdef LAMPS
            for (int i = 0; i < LAMPS; i++)
            {
                vec3 l = lampPositions[i].xyz - worldPosition;
                float d2 = dot(l, l);
                // Relative to the range, so a lamp's look doesn't depend on the scale it was authored at.
                float x = d2 * lampPositions[i].w;
                if (x < 1.0)
                {
                    l *= inversesqrt(max(d2, 1e-8));
                    vec4 cone = lampDirections[i];
                    float reach = 1.0 - x;
                    float falloff = reach * reach / (1.0 + 8.0 * x) * clamp((dot(-l, cone.xyz) - cone.w) * lampColors[i].w, 0.0, 1.0);
                    vec3 lit = lampColors[i].rgb * (max(dot(n, l), 0.0) * falloff);
                    diffuse += lit;
        #ifndef SIMPLE
                    specular += lit * pow(max(dot(n, normalize(l + v)), 0.0), power);
        #endif
                }
            }
        #endif

        #ifdef SIMPLE
            // No highlights and no reflected sky: metal keeps a share of its colour so it doesn't go black.
            vec3 body = (albedo * (1.0 - 0.5 * metallic)) * diffuse + emission;
            vec3 sheen = vec3(0.0);
        #else
            vec3 body = (albedo * (1.0 - metallic)) * diffuse + emission;
            vec3 sheen = (specular * surface.y + skyColor(reflect(-v, n)) * surface.z) * fresnel;
        #endif
            float fogDepth = dist * fog.w;
            float fogAmount = 1.0 - exp(-fogDepth * fogDepth);
            body = mix(body, fog.rgb, fogAmount);
            sheen *= 1.0 - fogAmount;

        #ifdef TRANSPARENT
            // Premultiplied: glass stays see-through while its highlights and reflections still add.
            finalColor = vec4(display(body) * alpha + display(sheen), alpha);
        #else
            finalColor = vec4(display(body + sheen), 1.0);
        #endif
        }
        """;

    /// <summary>
    /// Takes positions as clip coordinates with no matrix, so the mesh must span -1 to 1 in x and y
    /// to fill the view. With z and w both 1 the depth is exactly 1, so over a buffer cleared to 1
    /// it shows only if the depth test accepts equal values.
    /// </summary>
    public const string SkyVertex = "#version 330\n" + Attributes + """

        out vec2 ndc;

        void main()
        {
            ndc = vertexPosition.xy;
            // On the far plane: drawn after the opaque queue, only where nothing else is.
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The repeated products raise towardsSun to the 24th power without pow: squared three times
    /// gives 8, then cubed. At 0.9 that leaves about 0.08, so the glow stays close to the sun. The
    /// disc is full within about 1.4° of the sun's centre and gone by 2°. The final step cuts both
    /// off where dir.y falls below -0.02, just under the horizon, so the sun doesn't shine through
    /// the ground.
    /// </summary>
    public const string SkyFragment = "#version 330\n" + Display + "\n" + Sky + """

        in vec2 ndc;

        // The camera's axes in the world; right and up are scaled by the half-angle tangents.
        uniform vec3 viewForward;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;

        out vec4 finalColor;

        void main()
        {
            vec3 dir = normalize(viewForward + ndc.x * viewRight + ndc.y * viewUp);
            vec3 color = skyColor(dir);
            float towardsSun = max(dot(dir, sunDirection), 0.0);
            float glow = towardsSun * towardsSun;
            glow *= glow;
            glow *= glow;
            glow *= glow * glow;
            color += sunColor * (0.25 * glow + 6.0 * smoothstep(0.9994, 0.9997, towardsSun)) * step(0.0, dir.y + 0.02);
            finalColor = vec4(display(color), 1.0);
        }
        """;

    /// <summary>
    /// The depth stored here is what sunShadow compares against, so shadowProjection must map the
    /// same range as shadowParams: the middle of the range to 0.5, growing along the light. It is
    /// set per tile, from ShadowCascades.Projection.
    /// </summary>
    public const string DepthVertex = "#version 330\n" + Attributes + """

        uniform mat4 shadowProjection;
        uniform mat4 model;

        void main()
        {
            gl_Position = shadowProjection * (model * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// Empty because the rasteriser writes depth by itself. Nothing is discarded, so holes in a
    /// material's texture still cast a solid shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330

        void main()
        {
        }
        """;

    /// <summary>
    /// The lit program's two stages for <paramref name="variant"/> with <paramref name="lampSlots"/> lamps (0 for
    /// none), and with shadows, <paramref name="shadowCascades"/> cascades.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(LitVariant variant, int lampSlots, int shadowCascades = 1)
    {
        // GLSL wants the version directive before anything else, so it starts the header and the
        // defines follow.
        var defines = new System.Text.StringBuilder("#version 330\n");
        // With no lamps the name stays undefined, which removes the arrays and the loop; GLSL has
        // no zero-length arrays. The loop visits each slot, used or not: a slot whose uniforms are
        // all zero gets a cone factor of 0 and adds no light.
        if (lampSlots > 0)
        {
            defines.Append("#define LAMPS ").Append(lampSlots.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
        }

        if (variant.HasFlag(LitVariant.Shadows))
        {
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            defines.Append("#define SHADOWS\n");
            // At least 1, since the shader sizes an array by it and indexes it with the count
            // minus one. It must equal the tiles in the bound map: the lookup divides by tile size
            // times this count, so 2 here with a three-tile texture would read the wrong texels.
            defines.Append("#define SHADOW_CASCADES ").Append(Math.Max(1, shadowCascades).ToString(invariant)).Append('\n');
            // Currently 4.5 texels, the same margin CoverMask uses to leave casters out of coarser
            // squares; if the two differed, shadows could go missing near a square's edge. The
            // invariant culture matters, as a decimal comma would break the shader. The format
            // keeps three decimals at most.
            defines.Append("#define SHADOW_EDGE ").Append(ShadowCascades.EdgeTexels.ToString("0.0##", invariant)).Append('\n');
        }

        // Bends the normal by a map, in a frame built from screen derivatives. Where texture
        // coordinates don't vary, both tangents are zero and the normal is left as it was,
        // provided the map's z is positive.
        if (variant.HasFlag(LitVariant.BumpMap))
        {
            defines.Append("#define BUMP\n");
        }

        // The output is already multiplied by alpha, so it needs blending with factors one and one
        // minus source alpha; ordinary alpha blending would darken it twice. Without this define
        // the alpha written is 1, whatever the texture holds.
        if (variant.HasFlag(LitVariant.Transparent))
        {
            defines.Append("#define TRANSPARENT\n");
        }

        // Drops sun and lamp highlights along with the sky reflection. A full metal then keeps
        // half its albedo as diffuse, where the full path gives it none.
        if (variant.HasFlag(LitVariant.Simple))
        {
            defines.Append("#define SIMPLE\n");
        }

        // Left out, the texel is constant white and mainTex is never sampled, so colour and alpha
        // come from baseColor and the vertex tint alone.
        if (variant.HasFlag(LitVariant.MainTex))
        {
            defines.Append("#define MAIN_TEX\n");
        }

        // Both stages get the same header because SHADOWS declares outputs in one and matching
        // inputs in the other; a define missing from the vertex stage would leave those inputs
        // unfed and the link would fail.
        var head = defines.ToString();
        return (head + LitVertex, head + LitFragment);
    }
}
