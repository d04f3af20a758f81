namespace Dentworks.Engine;

/// <summary>Quality levels: what each one turns on for drawing. Read it through <see cref="QualitySettings"/>.</summary>
public sealed class QualityState
{
    private static readonly string[] LevelNames = ["Low", "Medium", "High", "Ultra"];
    private int level = 2;

    public IReadOnlyList<string> Names => LevelNames;

    public int Level => level;

    public string LevelName => LevelNames[level];

    public event Action<int>? Changed;

    public bool ShadowsEnabled => level >= 2;

    /// <summary>Texels a side of each cascade's tile of the sun's shadow map (High draws two cascades, Ultra three).</summary>
    public int ShadowMapSize => level switch { >= 3 => 2048, 2 => 1536, _ => 0 };

    /// <summary>Samples per pixel; Medium goes without, since multisampling is what a weak renderer feels most.</summary>
    public int Msaa => level switch { <= 1 => 0, _ => 4 };

    public float DrawDistance => level switch { 0 => 250f, 1 => 400f, 2 => 600f, _ => 900f };

    /// <summary>
    /// Share of the window's width and height the 3D scene is drawn at before it is stretched over the window; the
    /// interface is always drawn sharp. Low pays a software renderer's pixel cost for half the pixels.
    /// </summary>
    public float RenderScale => level == 0 ? 0.7f : 1f;

    /// <summary>Out-of-range levels are clamped to the nearest one.</summary>
    public void SetLevel(int value)
    {
        value = Math.Clamp(value, 0, LevelNames.Length - 1);
        if (value == level)
        {
            return;
        }

        level = value;
        Changed?.Invoke(level);
    }
}
