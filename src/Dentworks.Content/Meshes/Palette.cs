using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// The shared materials of the content: one set per host, made on first use. Colours go to both "_Color" and
/// "_BaseColor"; lamps and glowing paint add "_EmissionColor". Vertex colours multiply the material colour, so
/// the white materials (<see cref="VertexColored"/>, <see cref="Grass"/>) show their meshes' own colours.
/// </summary>
public static class Palette
{
    public const string BaseColorProperty = "_BaseColor";
    public const string EmissionProperty = "_EmissionColor";
    public const string MetallicProperty = "_Metallic";
    public const string SmoothnessProperty = "_Glossiness";

    public static readonly Color AsphaltColor = new(0.16f, 0.165f, 0.175f);
    public static readonly Color SidewalkColor = new(0.58f, 0.57f, 0.55f);
    public static readonly Color CurbColor = new(0.72f, 0.71f, 0.69f);
    public static readonly Color GrassColor = new(0.29f, 0.47f, 0.19f);
    public static readonly Color DirtColor = new(0.50f, 0.38f, 0.24f);
    public static readonly Color LaneWhiteColor = new(0.92f, 0.92f, 0.88f);
    public static readonly Color LaneYellowColor = new(0.93f, 0.72f, 0.16f);
    public static readonly Color WindowColor = new(0.16f, 0.22f, 0.30f);
    public static readonly Color LitWindowColor = new(0.85f, 0.72f, 0.45f);

    /// <summary>Car paints, in the order templates and parked cars pick them.</summary>
    public static readonly Color[] CarPaints =
    [
        new(0.62f, 0.05f, 0.05f), // deep red
        new(0.07f, 0.20f, 0.52f), // blue
        new(0.70f, 0.71f, 0.73f), // silver
        new(0.92f, 0.92f, 0.90f), // white
        new(0.05f, 0.05f, 0.06f), // black
        new(0.95f, 0.62f, 0.05f), // yellow
        new(0.10f, 0.36f, 0.20f), // green
        new(0.90f, 0.32f, 0.04f), // orange
        new(0.30f, 0.32f, 0.36f), // gunmetal
    ];

    /// <summary>Facade colours for buildings (vertex colours on <see cref="VertexColored"/>).</summary>
    public static readonly Color[] BuildingColors =
    [
        new(0.78f, 0.72f, 0.62f), // sandstone
        new(0.62f, 0.36f, 0.28f), // brick
        new(0.70f, 0.70f, 0.68f), // concrete
        new(0.84f, 0.82f, 0.76f), // cream
        new(0.46f, 0.50f, 0.55f), // slate
        new(0.55f, 0.46f, 0.38f), // brown stone
        new(0.80f, 0.64f, 0.50f), // terracotta
        new(0.36f, 0.42f, 0.46f), // blue grey
    ];

    public static Material Asphalt => Set.Get(nameof(Asphalt), static () => Opaque("Asphalt", AsphaltColor, 0.1f));

    public static Material Sidewalk => Set.Get(nameof(Sidewalk), static () => Opaque("Sidewalk", SidewalkColor, 0.1f));

    public static Material Curb => Set.Get(nameof(Curb), static () => Opaque("Curb", CurbColor, 0.1f));

    public static Material LaneWhite => Set.Get(nameof(LaneWhite), static () => Opaque("LanePaintWhite", LaneWhiteColor, 0.2f));

    public static Material LaneYellow => Set.Get(nameof(LaneYellow), static () => Opaque("LanePaintYellow", LaneYellowColor, 0.2f));

    /// <summary>White, so the terrain's splat colours (vertex colours) show.</summary>
    public static Material Grass => Set.Get(nameof(Grass), static () => Opaque("Grass", Color.White, 0.05f));

    public static Material Dirt => Set.Get(nameof(Dirt), static () => Opaque("Dirt", DirtColor, 0.05f));

    /// <summary>White: buildings, props and anything else coloured per vertex.</summary>
    public static Material VertexColored => Set.Get(nameof(VertexColored), static () => Opaque("VertexColored", Color.White, 0.25f));

    /// <summary>
    /// White and glossy: building windows, coloured per vertex, mirror the sky. Its texture draws the frames: a
    /// unit of texture coordinates is one pane, with a mullion along u = 0 and a transom at v = <see cref="GlazingTransom"/>.
    /// </summary>
    public static Material WindowGlass => Set.Get(nameof(WindowGlass), static () =>
    {
        var m = Metal("WindowGlass", Color.White, 0.88f, 0.25f);
        m.MainTexture = Glazing();
        return m;
    });

    /// <summary>Height of the transom in a pane of <see cref="WindowGlass"/>'s texture, as a share of the pane.</summary>
    public const float GlazingTransom = 0.68f;

    public static Material Glass => Set.Get(nameof(Glass), static () =>
    {
        var m = Opaque("Glass", new Color(0.10f, 0.14f, 0.18f, 0.55f), 0.95f);
        m.Transparent = true;
        return m;
    });

    public static Material Chrome => Set.Get(nameof(Chrome), static () => Metal("Chrome", new Color(0.80f, 0.81f, 0.83f), 0.9f));

    public static Material Steel => Set.Get(nameof(Steel), static () => Metal("Steel", new Color(0.38f, 0.40f, 0.42f), 0.5f));

    public static Material Rubber => Set.Get(nameof(Rubber), static () => Opaque("Rubber", new Color(0.055f, 0.055f, 0.06f), 0.15f));

    /// <summary>Black plastic: grilles, pillars, seals, wheel wells, underbody.</summary>
    public static Material Trim => Set.Get(nameof(Trim), static () => Opaque("Trim", new Color(0.07f, 0.07f, 0.075f), 0.3f));

    public static Material Interior => Set.Get(nameof(Interior), static () => Opaque("Interior", new Color(0.11f, 0.10f, 0.10f), 0.1f));

    public static Material HeadLamp => Set.Get(nameof(HeadLamp), static () => Emissive("HeadLamp", new Color(0.92f, 0.94f, 0.96f), new Color(0.95f, 0.93f, 0.85f)));

    public static Material TailLamp => Set.Get(nameof(TailLamp), static () => Emissive("TailLamp", new Color(0.55f, 0.03f, 0.03f), new Color(0.75f, 0.04f, 0.02f)));

    /// <summary>Amber side markers and indicators.</summary>
    public static Material MarkerLamp => Set.Get(nameof(MarkerLamp), static () => Emissive("MarkerLamp", new Color(0.9f, 0.5f, 0.05f), new Color(0.6f, 0.3f, 0.02f)));

    public static Material StreetLamp => Set.Get(nameof(StreetLamp), static () => Emissive("StreetLamp", new Color(1f, 0.92f, 0.75f), new Color(1f, 0.85f, 0.55f)));

    /// <summary>Traffic signal lenses that are lit: red for one road, green for the crossing one.</summary>
    public static Material SignalRed => Set.Get(nameof(SignalRed), static () => Emissive("SignalRed", new Color(0.9f, 0.1f, 0.05f), new Color(1f, 0.12f, 0.05f)));

    public static Material SignalGreen => Set.Get(nameof(SignalGreen), static () => Emissive("SignalGreen", new Color(0.1f, 0.8f, 0.45f), new Color(0.1f, 0.95f, 0.5f)));

    /// <summary>The paint of <see cref="CarPaints"/>[index] (wrapping), shared by everything painted that colour.</summary>
    public static Material CarPaint(int index)
    {
        var i = ((index % CarPaints.Length) + CarPaints.Length) % CarPaints.Length;
        return Set.Get("CarPaint" + i, () => Metal("CarPaint" + i, CarPaints[i], 0.75f, 0.3f));
    }

    private static PaletteSet Set => GameHost.Current.Statics<PaletteSet>();

    private static Texture2D Glazing()
    {
        const int Size = 64;
        var texture = new Texture2D(Size, Size, "Glazing") { FilterMode = FilterMode.Trilinear, WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[Size * Size];
        var transom = (int)(GlazingTransom * Size);
        var frame = new Color(0.5f, 0.5f, 0.52f);
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Frames two texels wide; the glass a little lighter towards the top of each pane, as it catches more sky.
                var onFrame = x is 0 or Size - 1 || y == transom || y == transom - 1;
                var up = y < transom ? (float)y / transom : (float)(y - transom) / (Size - transom);
                var shade = 0.82f + 0.18f * up;
                pixels[y * Size + x] = onFrame ? frame : new Color(shade, shade, shade);
            }
        }

        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Material Opaque(string name, Color color, float smoothness)
    {
        var m = new Material { Name = name };
        m.SetColor(Material.ColorProperty, color);
        m.SetColor(BaseColorProperty, color);
        m.SetFloat(SmoothnessProperty, smoothness);
        return m;
    }

    private static Material Metal(string name, Color color, float smoothness, float metallic = 1f)
    {
        var m = Opaque(name, color, smoothness);
        m.SetFloat(MetallicProperty, metallic);
        return m;
    }

    private static Material Emissive(string name, Color color, Color emission)
    {
        var m = Opaque(name, color, 0.8f);
        m.SetColor(EmissionProperty, emission);
        m.EnableKeyword("_EMISSION");
        return m;
    }

    private sealed class PaletteSet
    {
        private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

        public Material Get(string key, Func<Material> make)
        {
            if (!materials.TryGetValue(key, out var material) || !material.IsAlive())
            {
                material = make();
                materials[key] = material;
            }

            return material;
        }
    }
}
