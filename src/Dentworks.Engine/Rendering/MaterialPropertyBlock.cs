namespace Dentworks.Engine;

/// <summary>
/// Per-renderer overrides of material values (a tint per car without a material copy each). The renderer
/// draws a property from the block when the block has it, else from the material.
/// <see cref="Renderer.SetPropertyBlock"/> copies the block, so later edits need another SetPropertyBlock.
/// </summary>
public sealed class MaterialPropertyBlock : IMaterialValues
{
    private readonly PropertySet properties = new();

    public bool IsEmpty => properties.IsEmpty;

    /// <summary>Bumps whenever a value changes.</summary>
    public int Version => properties.Version;

    internal PropertySet Properties => properties;

    PropertySet IMaterialValues.Values => properties;

    bool IMaterialValues.AcceptsName(string name) => ValidName(name);

    public void Clear() => properties.Clear();

    /// <summary>Makes this block equal to <paramref name="source"/>; allocation-free once it has grown.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        if (source is null)
        {
            AssetLog.Error("MaterialPropertyBlock: CopyFrom(null) ignored.");
            return;
        }

        properties.CopyFrom(source.properties);
    }

    private static bool ValidName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            AssetLog.Error("MaterialPropertyBlock: a property needs a name; ignored.");
            return false;
        }

        return true;
    }
}
