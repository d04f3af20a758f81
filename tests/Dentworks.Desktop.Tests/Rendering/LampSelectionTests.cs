/*
 * Exercises LampSelection in the order a renderer needs it: Select picks and orders the lamps for
 * a viewpoint, Touching turns a draw's bounds into a bit mask over that order, and Pack writes the
 * masked lamps into flat float arrays. Bit i of a mask stands for selection[i], so a mask means
 * something only for the Select that came before it. The lamps come from the Lamp helper and reach
 * Select through the static Light.All.
 */
using Dentworks.Engine;

namespace Dentworks.Desktop.Tests;

/// <summary>Which lamps the lit shader gets: the nearest eight of a view, and per draw those that reach it.</summary>
public sealed class LampSelectionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own host,
    /// disposed when it ends.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_eight_nearest_of_twenty_are_chosen_nearest_first()
    {
        // Distances 1..20 along +X, added in a scrambled order.
        var order = new[] { 13, 2, 19, 7, 1, 16, 10, 4, 20, 8, 12, 5, 18, 3, 15, 9, 6, 17, 11, 14 };
        foreach (var d in order)
        {
            // One short range for all leaves distance as the only difference, and even the lamp at
            // 1 stops short of the viewpoint.
            Lamp(LightType.Point, new Vector3(d, 0f, 0f), range: 0.5f);
        }

        var selection = new LampSelection();
        selection.Select(Light.All, Vector3.Zero);

        Assert.Equal(LampSelection.MaxLamps, selection.Count);
        for (var i = 0; i < selection.Count; i++)
        {
            // Slot 0 must hold the lamp at x = 1, slot 1 the one at x = 2, and so on.
            Assert.Equal(i + 1f, selection[i].Transform.Position.X);
        }
    }

    [Fact]
    public void Suns_dark_lamps_and_disabled_lamps_are_left_out()
    {
        // The four lights to be dropped are nearer than the two that stay, so one slipping through
        // would take slot 0.
        Lamp(LightType.Directional, new Vector3(1f, 0f, 0f));
        Lamp(LightType.Point, new Vector3(2f, 0f, 0f), intensity: 0f);
        Lamp(LightType.Point, new Vector3(3f, 0f, 0f), color: Color.Black);
        Lamp(LightType.Point, new Vector3(4f, 0f, 0f)).Enabled = false;
        var spot = Lamp(LightType.Spot, new Vector3(5f, 0f, 0f));
        var point = Lamp(LightType.Point, new Vector3(6f, 0f, 0f));

        var selection = new LampSelection();
        selection.Select(Light.All, Vector3.Zero);

        Assert.Equal(2, selection.Count);
        Assert.Same(spot, selection[0]);
        Assert.Same(point, selection[1]);
    }

    [Fact]
    public void A_lamp_whose_light_reaches_the_camera_wins_over_a_nearer_small_one()
    {
        // The small lamp's light ends 2 short of the origin (3 - 1), while the wide one's passes
        // it by 5 (15 - 10), so sorting by plain distance would fail here.
        var small = Lamp(LightType.Point, new Vector3(3f, 0f, 0f), range: 1f);
        var wide = Lamp(LightType.Point, new Vector3(10f, 0f, 0f), range: 15f);

        var selection = new LampSelection();
        selection.Select(Light.All, Vector3.Zero);

        Assert.Same(wide, selection[0]);
        Assert.Same(small, selection[1]);
    }

    [Fact]
    public void A_draw_gets_only_the_lamps_that_reach_its_bounds_packed_and_padded_to_a_loop_length()
    {
        Lamp(LightType.Point, new Vector3(0f, 0f, 0f), range: 2f, color: Color.Red);
        Lamp(LightType.Point, new Vector3(1f, 0f, 0f), range: 2f, color: Color.Green);
        Lamp(LightType.Point, new Vector3(2f, 0f, 0f), range: 2f, color: Color.Blue);
        var selection = new LampSelection();
        selection.Select(Light.All, Vector3.Zero);

        // A box from x = 3.5 to 4.5: only the lamp at x = 2 (range 2) reaches it.
        var far = selection.Touching(new Bounds(new Vector3(4f, 0f, 0f), Vector3.One));
        var near = selection.Touching(new Bounds(new Vector3(1f, 0f, 0f), Vector3.One));
        // Four floats for each of eight slots.
        var positions = new float[32];
        var colors = new float[32];
        var directions = new float[32];
        // Masking 0b111 with ~1 leaves 0b110: red is dropped, and green and blue move up into
        // slots 0 and 1 without a gap.
        var slots = selection.Pack(near & ~1, positions, colors, directions);

        Assert.Equal(1 << 2, far);
        Assert.Equal(0b111, near);
        Assert.Equal(2, slots);
        Assert.Equal((1f, 2f), (positions[0], positions[4]));
        Assert.Equal((0f, 1f, 0f), (colors[0], colors[1], colors[2]));
        Assert.Equal((0f, 0f, 1f), (colors[4], colors[5], colors[6]));

        // Three lamps round up to four slots, so floats 12 to 15 belong to the padding slot.
        slots = selection.Pack(near, positions, colors, directions);
        Assert.Equal(4, slots);
        // The fourth slot reaches nothing and adds nothing.
        Assert.True(positions[15] > 1e20f);
        Assert.Equal((0f, 0f, 0f), (colors[12], colors[13], colors[14]));
    }

    /// <summary>
    /// Counts go up to the next power of two, and zero stays zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(8, 8)]
    public void Lamp_counts_round_up_to_few_loop_lengths(int count, int slots) => Assert.Equal(slots, LampSelection.SlotsFor(count));

    [Fact]
    public void Spot_cones_and_colours_reach_the_shader_in_its_terms()
    {
        var spot = Lamp(LightType.Spot, new Vector3(0f, 4f, 0f), range: 10f, intensity: 2f, color: new Color(0.5f, 1f, 0f));
        spot.SpotAngle = 60f;
        spot.Transform.LookAt(new Vector3(0f, 0f, 0f));
        var selection = new LampSelection();
        selection.Select(Light.All, Vector3.Zero);
        var positions = new float[32];
        var colors = new float[32];
        var directions = new float[32];

        selection.Pack(1, positions, colors, directions);

        // The fourth position float is one over the range squared: range 10 gives 0.01.
        Assert.Equal(1f / 100f, positions[3], 6);
        // Linear colour × intensity.
        Assert.Equal((0.25f * 2f, 2f, 0f), (colors[0], colors[1], colors[2]));
        Assert.Equal(-1f, directions[1], 5);
        // SpotAngle is the full cone, so 60 degrees is compared as the cosine of 30, about 0.866.
        Assert.Equal(MathF.Cos(30f * MathF.PI / 180f), directions[3], 5);
        Assert.True(colors[3] > 0f);
    }

    private Light Lamp(LightType type, Vector3 position, float range = 10f, float intensity = 1f, Color? color = null)
    {
        host.MakeCurrent();
        var light = new GameObject("Lamp").AddComponent<Light>();
        light.Type = type;
        light.Range = range;
        light.Intensity = intensity;
        // Color.White is not a compile-time constant, so null stands in for it as the default.
        light.Color = color ?? Color.White;
        light.Transform.Position = position;
        return light;
    }
}
