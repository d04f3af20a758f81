/*
 * Checks the layer names and numbers, the bit arithmetic of masks and the reading of a mask from a
 * settings file. Layer n stands for bit 1 << n, with n from 0 to 31. Unknown names give -1 and
 * unnamed numbers give an empty string, and neither may end up selecting a bit. The settings test
 * is the only one to touch the disk: it loads a temporary JSON file through a ResourceStore.
 */
namespace Dentworks.Engine.Tests;

public class LayerMaskTests
{
    /// <summary>
    /// Masks are stored as plain integers, so giving a layer another number would change what
    /// existing masks select.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("TransparentFX", 1)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Water", 4)]
    [InlineData("UI", 5)]
    [InlineData("Vehicle", 8)]
    [InlineData("Road", 9)]
    [InlineData("Ground", 10)]
    [InlineData("Stone", 11)]
    [InlineData("Metal", 12)]
    [InlineData("Explosive", 13)]
    [InlineData("Trigger", 14)]
    [InlineData("Building", 15)]
    [InlineData("Debris", 16)]
    [InlineData("Prop", 17)]
    public void Project_layers_map_both_ways(string name, int layer)
    {
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(layer));
    }

    /// <summary>
    /// The match is exact: wrong case, a plural or a missing space fails, and empty or null gives
    /// -1 without throwing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("default")]
    [InlineData("Vehicles")]
    [InlineData("IgnoreRaycast")]
    public void Unknown_names_are_minus_one(string? name) => Assert.Equal(-1, LayerMask.NameToLayer(name));

    /// <summary>
    /// 3, 18 and 31 are valid layers without a name; 32 and -1 are out of range. Both kinds give
    /// the same empty string.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(18)]
    [InlineData(31)]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unused_and_out_of_range_layers_have_no_name(int layer) => Assert.Equal("", LayerMask.LayerToName(layer));

    [Fact]
    public void GetMask_sets_the_named_bits_and_ignores_unknown_names()
    {
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Vehicle", "Road"));
        // Only Prop may count. C# uses the low five bits of a shift count, so an unchecked 1 << -1
        // would set bit 31.
        Assert.Equal(1 << 17, LayerMask.GetMask("Prop", "Nope", "", null));
        Assert.Equal(1, LayerMask.GetMask("Default"));
        Assert.Equal(0, LayerMask.GetMask());
    }

    [Fact]
    public void Contains_tests_one_layer_and_converts_with_int()
    {
        LayerMask mask = LayerMask.GetMask("Ground", "Road");
        Assert.True(mask.Contains(10));
        Assert.True(mask.Contains(LayerMask.NameToLayer("Road")));
        Assert.False(mask.Contains(8));
        // An unknown name gives -1; that must not read some other bit.
        Assert.False(LayerMask.Everything.Contains(LayerMask.NameToLayer("Typo")));
        // Unchecked, 32 would wrap round to bit 0 and read as set.
        Assert.False(LayerMask.Everything.Contains(32));
        Assert.True(LayerMask.Everything.Contains(31));

        int raw = mask;
        Assert.Equal((1 << 9) | (1 << 10), raw);
        Assert.True(mask == (LayerMask)raw);
        Assert.Equal(0, LayerMask.Nothing.Value);
    }

    // Masks in settings files are plain integers; a layer name is the wrong type and leaves the field's default.
    [Theory]
    [InlineData("""{ "VehicleMask": 4294967295 }""", -1, false)]
    [InlineData("""{ "VehicleMask": "Vehicle" }""", 1 << 8, true)]
    public void Layer_masks_in_settings_files_are_integers(string json, int vehicleMask, bool error)
    {
        // The random name keeps runs at the same time out of each other's folder.
        var folder = Path.Combine(Path.GetTempPath(), "dentworks-masks-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "Masks.json"), json);
            var log = new EngineLog { EchoToConsole = false };
            var masks = new ResourceStore(folder, log).Load<MaskAsset>("Masks")!;

            // 4294967295 has all 32 bits set, which reads as -1 in a signed int and is accepted
            // without an error. The string is refused, so the default of 1 << 8 stays and the
            // error names the field.
            Assert.Equal(vehicleMask, masks.VehicleMask.Value);
            Assert.Equal(error, log.Contains("VehicleMask", LogType.Error));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public sealed class MaskAsset : ScriptableAsset
    {
        public LayerMask VehicleMask = 1 << 8;
    }
}
