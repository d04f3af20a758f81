/*
 * Stores named values in four maps, one per value type, behind a single change counter. The
 * setters go through Set or SetTexture, which look the name up once and raise the counter only for
 * a new name or a different value. One name can sit in several maps at once. The map properties
 * hand out the live dictionaries, and a write made through them leaves Version unchanged.
 */
using System.Runtime.InteropServices;

namespace Dentworks.Engine;

/// <summary>
/// Named shader values shared by <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>. Reads are
/// dictionary look-ups and never allocate; writes bump <see cref="Version"/> only when a value changes.
/// </summary>
internal sealed class PropertySet
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    public bool IsEmpty => colors.Count == 0 && floats.Count == 0 && vectors.Count == 0 && textures.Count == 0;

    public Dictionary<string, Color> Colors => colors;

    public Dictionary<string, float> Floats => floats;

    public Dictionary<string, Vector4> Vectors => vectors;

    public Dictionary<string, Texture2D?> Textures => textures;

    public void SetColor(string name, Color value) => Set(colors, name, value);

    public void SetFloat(string name, float value) => Set(floats, name, value);

    public void SetVector(string name, Vector4 value) => Set(vectors, name, value);

    public void SetTexture(string name, Texture2D? value)
    {
        // A null texture is stored as an entry, so its name still counts in HasAny and IsEmpty.
        // Comparison is by reference, so editing the pixels of the texture already set does not
        // raise Version.
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(textures, name, out var existed);
        if (existed && ReferenceEquals(slot, value))
        {
            return;
        }

        slot = value;
        Version++;
    }

    public bool HasAny(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name);

    public void Clear()
    {
        if (IsEmpty)
        {
            return;
        }

        colors.Clear();
        floats.Clear();
        vectors.Clear();
        textures.Clear();
        Version++;
    }

    /// <summary>Makes this set equal to <paramref name="source"/>; allocation-free once the dictionaries have grown.</summary>
    public void CopyFrom(PropertySet source)
    {
        // Copy clears its target before reading the source, so copying a set onto itself would
        // empty it.
        if (ReferenceEquals(source, this))
        {
            return;
        }

        Copy(source.colors, colors);
        Copy(source.floats, floats);
        Copy(source.vectors, vectors);
        Copy(source.textures, textures);
        // Raised even when the contents were already equal; the source's own Version is not taken
        // over.
        Version++;
    }

    private void Set<TValue>(Dictionary<string, TValue> map, string name, TValue value)
        where TValue : IEquatable<TValue>
    {
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(map, name, out var existed);
        // The existed flag tells a new name from a stored default: a first SetFloat of 0 raises
        // Version, a second does not.
        if (existed && slot!.Equals(value))
        {
            return;
        }

        slot = value;
        Version++;
    }

    private static void Copy<TValue>(Dictionary<string, TValue> from, Dictionary<string, TValue> to)
    {
        to.Clear();
        foreach (var pair in from)
        {
            to[pair.Key] = pair.Value;
        }
    }
}
