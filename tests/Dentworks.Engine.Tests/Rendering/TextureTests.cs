/*
 * Checks how Texture2D stores, reads and copies its pixels. The tests share a small 3 × 2 gradient
 * in which each texel has its own colour, so a wrong column, row or channel shows up as a wrong
 * value. Reads outside the texture follow the wrap mode, whereas writes outside it are refused and
 * logged. Pixel edits do not move the version until Apply is called.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class TextureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static Texture2D Gradient()
    {
        // 3 × 2: x in red steps, y in green.
        var texture = new Texture2D(3, 2, "gradient");
        for (var y = 0; y < 2; y++)
        {
            for (var x = 0; x < 3; x++)
            {
                // The largest values are 2 * 100 and 1 * 200, so both fit a byte without overflow.
                // Texel (2, 1) becomes (200, 200, 0).
                texture.SetPixel(x, y, Color.FromBytes((byte)(x * 100), (byte)(y * 200), 0));
            }
        }

        return texture;
    }

    [Fact]
    public void PixelsRoundTripAsRgba32RowsFromTheBottom()
    {
        var texture = Gradient();
        Assert.Equal(Color.FromBytes(200, 200, 0), texture.GetPixel(2, 1));

        var raw = texture.GetRawData();
        Assert.Equal(3 * 2 * 4, raw.Length);
        // Texel (1, 0) is the second texel of the first stored row.
        Assert.Equal([100, 0, 0, 255], raw.Slice(4, 4).ToArray());
        // Four bytes per texel and three texels per row put texel (0, 1) at byte 12; adding 1
        // selects its green channel.
        Assert.Equal(200, raw[(1 * 3 + 0) * 4 + 1]);

        var all = texture.GetPixels();
        Assert.Equal(6, all.Length);
        // Index 4 is y * width + x = 1 * 3 + 1, the same row order as the raw bytes.
        Assert.Equal(texture.GetPixel(1, 1), all[4]);
    }

    public static TheoryData<TextureWrapMode, int, int, int, int> Wraps => new()
    {
        { TextureWrapMode.Repeat, -1, 0, 2, 0 },
        { TextureWrapMode.Repeat, 4, 3, 1, 1 },
        { TextureWrapMode.Clamp, -5, 9, 0, 1 },
        { TextureWrapMode.Clamp, 7, -1, 2, 0 },
        { TextureWrapMode.Mirror, 3, 0, 2, 0 },
        { TextureWrapMode.Mirror, -1, 2, 0, 1 },
        { TextureWrapMode.Mirror, 6, 0, 0, 0 },
    };

    /// <summary>
    /// The texture is 3 wide and 2 high. Repeat takes x = 4 to 1 and x = -1 to 2. Clamp stops at
    /// the nearest edge. Mirror repeats the edge texel when it turns, so x = 3 reads 2 and x = -1
    /// reads 0, and the pattern starts again at x = 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wraps))]
    public void ReadsOutsideTheTextureFollowTheWrapMode(TextureWrapMode mode, int x, int y, int expectedX, int expectedY)
    {
        var texture = Gradient();
        texture.WrapMode = mode;
        Assert.Equal(texture.GetPixel(expectedX, expectedY), texture.GetPixel(x, y));
    }

    [Fact]
    public void ApplyAndSamplerChangesBumpTheVersionButPixelEditsDoNot()
    {
        var texture = new Texture2D(4, 4);
        var version = texture.Version;
        texture.SetPixel(0, 0, Color.Red);
        // The raw data is a view of the stored bytes, open to writing, and like SetPixel it leaves
        // the version alone.
        texture.GetRawData()[5] = 9;
        Assert.Equal(version, texture.Version);

        texture.Apply();
        var applied = texture.Version;
        Assert.NotEqual(version, applied);
        texture.FilterMode = FilterMode.Point;
        Assert.NotEqual(applied, texture.Version);
    }

    [Fact]
    public void BadWritesAndSizesAreRefusedWithAnError()
    {
        var texture = Gradient();
        // x = 3 is one past the last column. Unlike a read, a write is not wrapped or clamped back
        // inside. The array below has five colours where six are needed and is refused whole, so
        // texel (0, 0) keeps its black.
        Assert.False(texture.SetPixel(3, 0, Color.White));
        Assert.False(texture.SetPixels(new Color[5]));
        Assert.Equal(Color.FromBytes(0, 0, 0), texture.GetPixel(0, 0));

        var clamped = new Texture2D(0, 20000);
        Assert.Equal(1, clamped.Width);
        Assert.Equal(Texture2D.MaxSize, clamped.Height);
        // The two refused writes and the constructor call add up to three errors, although the
        // constructor corrects both width and height.
        Assert.Equal(3, host.Log.Count(LogType.Error));
    }

    [Fact]
    public void CopiesAreIndependent()
    {
        var texture = Gradient();
        texture.FilterMode = FilterMode.Point;
        foreach (var copy in new[] { texture.Copy(), EngineObject.Instantiate(texture) })
        {
            Assert.Equal("gradient", copy.Name);
            Assert.Equal(FilterMode.Point, copy.FilterMode);
            Assert.Equal(texture.GetPixels(), copy.GetPixels());
            copy.SetPixel(0, 0, Color.White);
            Assert.Equal(Color.FromBytes(0, 0, 0), texture.GetPixel(0, 0));
        }
    }
}
