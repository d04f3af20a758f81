namespace Dentworks.Engine;

/// <summary>
/// Per-renderer overrides of material values (a tint per car without a material copy each). The renderer
/// draws a property from the block when the block has it, else from the material.
/// <see cref="Renderer.SetPropertyBlock"/> copies the block, so later edits need another SetPropertyBlock.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly PropertySet properties = new();

    public bool IsEmpty => properties.IsEmpty;

    /// <summary>Bumps whenever a value changes.</summary>
    public int Version => properties.Version;

    internal PropertySet Properties => properties;

    public void SetColor(string name, Color value)
    {
        if (ValidName(name))
        {
            properties.SetColor(name, value);
        }
    }

    public Color GetColor(string name) => name is not null && properties.Colors.TryGetValue(name, out var value) ? value : default;

    public bool TryGetColor(string name, out Color value)
    {
        value = default;
        return name is not null && properties.Colors.TryGetValue(name, out value);
    }

    public bool HasColor(string name) => name is not null && properties.Colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        if (ValidName(name))
        {
            properties.SetFloat(name, value);
        }
    }

    public float GetFloat(string name) => name is not null && properties.Floats.TryGetValue(name, out var value) ? value : 0f;

    public bool TryGetFloat(string name, out float value)
    {
        value = 0f;
        return name is not null && properties.Floats.TryGetValue(name, out value);
    }

    public bool HasFloat(string name) => name is not null && properties.Floats.ContainsKey(name);

    public void SetVector(string name, Vector4 value)
    {
        if (ValidName(name))
        {
            properties.SetVector(name, value);
        }
    }

    public Vector4 GetVector(string name) => name is not null && properties.Vectors.TryGetValue(name, out var value) ? value : Vector4.Zero;

    public bool TryGetVector(string name, out Vector4 value)
    {
        value = Vector4.Zero;
        return name is not null && properties.Vectors.TryGetValue(name, out value);
    }

    public bool HasVector(string name) => name is not null && properties.Vectors.ContainsKey(name);

    public void SetTexture(string name, Texture2D? value)
    {
        if (ValidName(name))
        {
            properties.SetTexture(name, value);
        }
    }

    public Texture2D? GetTexture(string name) => name is not null && properties.Textures.TryGetValue(name, out var value) ? value : null;

    public bool TryGetTexture(string name, out Texture2D? value)
    {
        value = null;
        return name is not null && properties.Textures.TryGetValue(name, out value);
    }

    public bool HasTexture(string name) => name is not null && properties.Textures.ContainsKey(name);

    public bool HasProperty(string name) => name is not null && properties.HasAny(name);

    public void Clear() => properties.Clear();

    /// <summary>Makes this block equal to <paramref name="source"/>; allocation-free once it has grown.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        if (source is null)
        {
            GameHost.CurrentOrNull?.Log.Error("MaterialPropertyBlock: CopyFrom(null) ignored.");
            return;
        }

        properties.CopyFrom(source.properties);
    }

    private static bool ValidName(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            GameHost.CurrentOrNull?.Log.Error("MaterialPropertyBlock: a property needs a name; ignored.");
            return false;
        }

        return true;
    }
}
