namespace Dentworks.Engine;

/// <summary>
/// A shader name and its named values: colours, floats, vectors and textures (the game uses "_Color",
/// "_BaseColor", "_EmissionColor", "_MainTex", "_BumpMap"), keywords and the draw order. An asset shared by
/// every renderer that uses it; <see cref="Renderer.Material"/> gives a renderer its own copy.
/// </summary>
/// <remarks>
/// A new material has "_Color" = white. Reading a property that was never set gives default(Color)
/// (transparent black), 0, Vector4.Zero or null; use <see cref="HasProperty"/> or the TryGet methods to tell
/// "unset" from a real value. Reads never allocate.
/// </remarks>
public sealed class Material : EngineObject, IAssetCopy, IMaterialValues
{
    public const string DefaultShader = "Lit";
    public const int RenderQueueGeometry = 2000;
    public const int RenderQueueTransparent = 3000;

    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    // xy = scale, zw = offset of "_MainTex".
    private const string MainTextureTransformProperty = "_MainTex_ST";

    private readonly PropertySet properties = new();
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private string shader = DefaultShader;
    private int renderQueue = -1;
    private bool transparent;
    private int ownVersion;

    public Material()
    {
        properties.SetColor(ColorProperty, Color.White);
    }

    public Material(string shader)
        : this()
    {
        Shader = shader;
    }

    /// <summary>A copy of <paramref name="source"/> (shader, values, keywords, queue); the name is copied too.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        CopyPropertiesFrom(source);
        Name = source.Name;
    }

    /// <summary>Bumps whenever anything the renderer reads changes.</summary>
    public int Version => ownVersion + properties.Version;

    /// <summary>Which shader draws this material; the desktop renderer maps the name to its programs.</summary>
    public string Shader
    {
        get => shader;
        set
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                Report($"empty shader name refused; kept '{shader}'.");
                return;
            }

            if (!string.Equals(shader, value, StringComparison.Ordinal))
            {
                shader = value;
                ownVersion++;
            }
        }
    }

    /// <summary>"_Color".</summary>
    public Color Color
    {
        get => this.GetColor(ColorProperty);
        set => this.SetColor(ColorProperty, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture2D? MainTexture
    {
        get => this.GetTexture(MainTextureProperty);
        set => this.SetTexture(MainTextureProperty, value);
    }

    /// <summary>Tiling of "_MainTex" (1, 1 unless set).</summary>
    public Vector2 MainTextureScale
    {
        get => this.TryGetVector(MainTextureTransformProperty, out var st) ? new Vector2(st.X, st.Y) : Vector2.One;
        set
        {
            var offset = MainTextureOffset;
            this.SetVector(MainTextureTransformProperty, new Vector4(value.X, value.Y, offset.X, offset.Y));
        }
    }

    /// <summary>Offset of "_MainTex" in texture coordinates (0, 0 unless set).</summary>
    public Vector2 MainTextureOffset
    {
        get => this.TryGetVector(MainTextureTransformProperty, out var st) ? new Vector2(st.Z, st.W) : Vector2.Zero;
        set
        {
            var scale = MainTextureScale;
            this.SetVector(MainTextureTransformProperty, new Vector4(scale.X, scale.Y, value.X, value.Y));
        }
    }

    /// <summary>Blended and drawn after the opaque geometry, without writing depth.</summary>
    public bool Transparent
    {
        get => transparent;
        set
        {
            if (transparent != value)
            {
                transparent = value;
                ownVersion++;
            }
        }
    }

    /// <summary>
    /// Draw order, lower first. Unless set, <see cref="RenderQueueGeometry"/> or, for transparent materials,
    /// <see cref="RenderQueueTransparent"/>; set -1 to go back to that default.
    /// </summary>
    public int RenderQueue
    {
        get => renderQueue >= 0 ? renderQueue : transparent ? RenderQueueTransparent : RenderQueueGeometry;
        set
        {
            if (value < -1 || value > 5000)
            {
                Report($"render queue {value} refused; use 0..5000, or -1 for the default.");
                return;
            }

            if (renderQueue != value)
            {
                renderQueue = value;
                ownVersion++;
            }
        }
    }

    PropertySet IMaterialValues.Values => properties;

    bool IMaterialValues.AcceptsName(string name) => ValidName(name);

    public void EnableKeyword(string keyword)
    {
        if (ValidName(keyword) && keywords.Add(keyword))
        {
            ownVersion++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && keywords.Remove(keyword))
        {
            ownVersion++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && keywords.Contains(keyword);

    /// <summary>Takes shader, values, keywords, transparency and queue from <paramref name="source"/> (not the name).</summary>
    public void CopyPropertiesFrom(Material source)
    {
        if (source is null)
        {
            Report("CopyPropertiesFrom(null) ignored.");
            return;
        }

        if (ReferenceEquals(source, this))
        {
            return;
        }

        shader = source.shader;
        properties.CopyFrom(source.properties);
        keywords.Clear();
        keywords.UnionWith(source.keywords);
        renderQueue = source.renderQueue;
        transparent = source.transparent;
        ownVersion++;
    }

    /// <summary>An independent copy with the same name.</summary>
    public Material Copy() => new(this);

    EngineObject IAssetCopy.CopyAsset() => Copy();

    internal PropertySet Properties => properties;

    private bool ValidName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Report("a property or keyword needs a name; ignored.");
            return false;
        }

        return true;
    }

    private void Report(string message) =>
        AssetLog.Error($"Material '{Name}': {message}", Name);
}
