namespace Dentworks.Engine;

/// <summary>
/// An RGBA32 texture made in code. Texel (x, y) has y = 0 at the bottom row, so texture coordinate (0, 0)
/// samples texel (0, 0); the raw data is stored row by row from y = 0, four bytes (R, G, B, A) per texel.
/// Pixel edits become visible to the renderer on <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : EngineObject, IAssetCopy
{
    public const int MaxSize = 8192;

    private readonly byte[] data;
    private FilterMode filterMode = FilterMode.Bilinear;
    private TextureWrapMode wrapMode = TextureWrapMode.Repeat;

    /// <summary>A texture of transparent black texels. Sizes outside 1..<see cref="MaxSize"/> are clamped with a logged error.</summary>
    public Texture2D(int width, int height)
    {
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize)
        {
            AssetLog.Error($"Texture size {width}x{height} is outside 1..{MaxSize}; clamped.");
            width = Math.Clamp(width, 1, MaxSize);
            height = Math.Clamp(height, 1, MaxSize);
        }

        Width = width;
        Height = height;
        data = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, string name)
        : this(width, height)
    {
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bumps on <see cref="Apply"/> and on sampler changes; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    public FilterMode FilterMode
    {
        get => filterMode;
        set
        {
            filterMode = value;
            Version++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            wrapMode = value;
            Version++;
        }
    }

    /// <summary>The texel at (x, y); coordinates outside the texture follow <see cref="WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = Offset(Wrap(x, Width), Wrap(y, Height));
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    /// <summary>Writes one texel (channels clamped to 0..1); outside the texture it is refused with a logged error.</summary>
    public bool SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            Report($"SetPixel({x}, {y}) is outside {Width}x{Height}; ignored.");
            return false;
        }

        Write(Offset(x, y), color);
        return true;
    }

    /// <summary>Writes every texel, row by row from the bottom; refused unless there are exactly Width × Height colours.</summary>
    public bool SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != Width * Height)
        {
            Report($"SetPixels got {colors.Length} colours for {Width}x{Height} ({Width * Height} texels); ignored.");
            return false;
        }

        for (var i = 0; i < colors.Length; i++)
        {
            Write(i * 4, colors[i]);
        }

        return true;
    }

    /// <summary>A new array of every texel, row by row from the bottom.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[Width * Height];
        for (var i = 0; i < result.Length; i++)
        {
            var o = i * 4;
            result[i] = Color.FromBytes(data[o], data[o + 1], data[o + 2], data[o + 3]);
        }

        return result;
    }

    /// <summary>The live RGBA32 bytes (layout in the class summary), for fast fills and for the upload; call <see cref="Apply"/> after editing.</summary>
    public Span<byte> GetRawData() => data;

    /// <summary>Publishes the pixel edits to the renderer.</summary>
    public void Apply() => Version++;

    public Texture2D Copy()
    {
        var copy = new Texture2D(Width, Height, Name)
        {
            filterMode = filterMode,
            wrapMode = wrapMode,
        };
        data.AsSpan().CopyTo(copy.data);
        return copy;
    }

    EngineObject IAssetCopy.CopyAsset() => Copy();

    private int Offset(int x, int y) => (y * Width + x) * 4;

    private void Write(int offset, Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        data[offset] = r;
        data[offset + 1] = g;
        data[offset + 2] = b;
        data[offset + 3] = a;
    }

    private int Wrap(int value, int size)
    {
        if (wrapMode == TextureWrapMode.Clamp)
        {
            return Math.Clamp(value, 0, size - 1);
        }

        if (wrapMode == TextureWrapMode.Mirror)
        {
            var period = size * 2;
            var m = ((value % period) + period) % period;
            return m < size ? m : period - 1 - m;
        }

        return ((value % size) + size) % size;
    }

    private void Report(string message) =>
        AssetLog.Error($"Texture '{Name}': {message}", Name);
}
