namespace Dentworks.Engine;

/// <summary>Set of the 32 object layers as a bit mask (bit n = layer n), used to filter physics queries and cameras.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(LayerMaskJsonConverter))]
public struct LayerMask : IEquatable<LayerMask>
{
    // Project-wide layer assignment; scenes and prefabs store layer numbers, so these never move.
    private static readonly string[] LayerNames = BuildNames();

    public int Value;

    public LayerMask(int value)
    {
        Value = value;
    }

    public static LayerMask Everything => new(-1);

    public static LayerMask Nothing => new(0);

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when layer (0..31) is in the mask; false for any other number.</summary>
    public readonly bool Contains(int layer) => (uint)layer < 32u && (Value & (1 << layer)) != 0;

    /// <summary>Layer number of a layer name (exact, case-sensitive), or -1 when there is no such layer.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName))
        {
            return -1;
        }

        return Array.IndexOf(LayerNames, layerName);
    }

    /// <summary>Name of layer, or "" for an unused or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? LayerNames[layer] : "";

    /// <summary>Mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string?[]? layerNames)
    {
        int mask = 0;
        foreach (string? name in layerNames ?? [])
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static string[] BuildNames()
    {
        var names = new string[32];
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Vehicle";
        names[9] = "Road";
        names[10] = "Ground";
        names[11] = "Stone";
        names[12] = "Metal";
        names[13] = "Explosive";
        names[14] = "Trigger";
        names[15] = "Building";
        names[16] = "Debris";
        names[17] = "Prop";
        return names;
    }

    public readonly bool Equals(LayerMask other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is LayerMask other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => $"LayerMask(0x{Value:X8})";
}
