/*
 * Flattens a material and an optional property block into plain values the lit shader can take.
 * Resolve fills the whole struct, going through the Try helpers and Texture, which ask the block
 * first and the material second. Colours come out linear, scalars are clamped to the range the
 * shader expects, and absent or unusable values get defaults, so callers need no checks of their
 * own for those.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop;

/// <summary>
/// What the lit shader needs from a material and a renderer's property block: a value in the block wins over
/// the material's. The base colour is "_BaseColor", else "_Color"; smoothness is "_Glossiness" or
/// "_Smoothness"; "_Metallic", "_EmissionColor", "_MainTex" (tiled by "_MainTex_ST"), "_BumpMap" and
/// "_BumpScale" are read as named. Reads never allocate.
/// </summary>
internal struct Surface
{
    public const string BaseColorProperty = "_BaseColor";
    public const string ColorProperty = Material.ColorProperty;
    public const string EmissionProperty = "_EmissionColor";
    public const string MainTexProperty = Material.MainTextureProperty;
    public const string MainTexStProperty = "_MainTex_ST";
    public const string BumpMapProperty = "_BumpMap";
    public const string BumpScaleProperty = "_BumpScale";
    public const string GlossinessProperty = "_Glossiness";
    public const string SmoothnessProperty = "_Smoothness";
    public const string MetallicProperty = "_Metallic";

    /// <summary>
    /// Used when neither smoothness property has a finite value.
    /// </summary>
    public const float DefaultSmoothness = 0.3f;

    /// <summary>Linear colour and alpha.</summary>
    public Vector4 BaseColor;

    /// <summary>Linear.</summary>
    public Vector3 Emission;

    public float Smoothness;
    public float Metallic;
    /// <summary>
    /// Zero when there is no bump map, otherwise at least 0.001.
    /// </summary>
    public float BumpScale;
    /// <summary>
    /// Tiling in x and y, offset in z and w, as LitVertex applies them.
    /// </summary>
    public Vector4 MainTexSt;
    public Texture2D? MainTex;
    public Texture2D? BumpMap;

    public static void Resolve(Material material, MaterialPropertyBlock? block, out Surface surface)
    {
        var color = Color.White;
        // The block's two names are tried before the material's two, so a block's "_Color" beats a
        // material's "_BaseColor".
        if (!(block is not null && (block.TryGetColor(BaseColorProperty, out color) || block.TryGetColor(ColorProperty, out color))))
        {
            if (!material.TryGetColor(BaseColorProperty, out color) && !material.TryGetColor(ColorProperty, out color))
            {
                color = Color.White;
            }
        }

        // Looks at the colour already chosen: one channel that isn't finite turns the whole of it
        // white, without a second look at the material.
        if (!Finite(color) || !float.IsFinite(color.A))
        {
            color = Color.White;
        }

        // Alpha is coverage, not light, so it is clamped but not converted to linear.
        surface.BaseColor = new Vector4(ColorSpace.ToLinear(color), Math.Clamp(color.A, 0f, 1f));
        surface.Emission = TryColor(material, block, EmissionProperty, out var emission) ? ColorSpace.ToLinear(emission) : Vector3.Zero;
        // Here the name is settled before the source: "_Glossiness" is looked for in block and
        // material, and only then "_Smoothness". A value of 1.7 becomes 1.
        surface.Smoothness = TryFloat(material, block, GlossinessProperty, out var smooth) || TryFloat(material, block, SmoothnessProperty, out smooth)
            ? Math.Clamp(smooth, 0f, 1f)
            : DefaultSmoothness;
        surface.Metallic = TryFloat(material, block, MetallicProperty, out var metallic) ? Math.Clamp(metallic, 0f, 1f) : 0f;
        surface.MainTexSt = TryVector(material, block, MainTexStProperty, out var st) ? st : new Vector4(1f, 1f, 0f, 0f);
        surface.MainTex = Texture(material, block, MainTexProperty);
        surface.BumpMap = Texture(material, block, BumpMapProperty);
        // The floor turns zero and negative scales into 0.001, so a scale of 0 always means that
        // there is no map.
        surface.BumpScale = surface.BumpMap is null ? 0f
            : TryFloat(material, block, BumpScaleProperty, out var bump) ? MathF.Max(bump, 1e-3f) : 1f;
    }

    /// <summary>
    /// A block colour that isn't finite counts as missing, and the material's is tried instead.
    /// Alpha isn't tested, as emission has no use for it.
    /// </summary>
    private static bool TryColor(Material material, MaterialPropertyBlock? block, string name, out Color value)
    {
        if (block is not null && block.TryGetColor(name, out value) && Finite(value))
        {
            return true;
        }

        return material.TryGetColor(name, out value) && Finite(value);
    }

    private static bool TryFloat(Material material, MaterialPropertyBlock? block, string name, out float value)
    {
        if (block is not null && block.TryGetFloat(name, out value) && float.IsFinite(value))
        {
            return true;
        }

        return material.TryGetFloat(name, out value) && float.IsFinite(value);
    }

    private static bool TryVector(Material material, MaterialPropertyBlock? block, string name, out Vector4 value)
    {
        if (block is not null && block.TryGetVector(name, out value))
        {
            return true;
        }

        return material.TryGetVector(name, out value);
    }

    /// <summary>
    /// A texture entry in the block settles the matter: if that texture is no longer alive the
    /// result is null, not the material's texture.
    /// </summary>
    private static Texture2D? Texture(Material material, MaterialPropertyBlock? block, string name)
    {
        Texture2D? texture = null;
        if (!(block is not null && block.TryGetTexture(name, out texture)))
        {
            texture = material.GetTexture(name);
        }

        return texture.IsAlive() ? texture : null;
    }

    /// <summary>
    /// Leaves alpha out; Resolve tests it separately for the base colour.
    /// </summary>
    private static bool Finite(Color c) => float.IsFinite(c.R) && float.IsFinite(c.G) && float.IsFinite(c.B);
}
