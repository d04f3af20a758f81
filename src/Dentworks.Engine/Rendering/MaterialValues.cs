namespace Dentworks.Engine;

/// <summary>
/// The typed accessors of <see cref="IMaterialValues"/>, one set for materials and property blocks. Reading a value
/// that was never set gives default(Color), 0, Vector4.Zero or null; the TryGet and Has forms tell "unset" apart.
/// Reads never allocate.
/// </summary>
public static class MaterialValues
{
    extension(IMaterialValues target)
    {
        public void SetColor(string name, Color value)
        {
            if (target.AcceptsName(name))
            {
                target.Values.SetColor(name, value);
            }
        }

        public Color GetColor(string name) => name is not null && target.Values.Colors.TryGetValue(name, out var value) ? value : default;

        public bool TryGetColor(string name, out Color value)
        {
            value = default;
            return name is not null && target.Values.Colors.TryGetValue(name, out value);
        }

        public bool HasColor(string name) => name is not null && target.Values.Colors.ContainsKey(name);

        public void SetFloat(string name, float value)
        {
            if (target.AcceptsName(name))
            {
                target.Values.SetFloat(name, value);
            }
        }

        public float GetFloat(string name) => name is not null && target.Values.Floats.TryGetValue(name, out var value) ? value : 0f;

        public bool TryGetFloat(string name, out float value)
        {
            value = 0f;
            return name is not null && target.Values.Floats.TryGetValue(name, out value);
        }

        public bool HasFloat(string name) => name is not null && target.Values.Floats.ContainsKey(name);

        public void SetVector(string name, Vector4 value)
        {
            if (target.AcceptsName(name))
            {
                target.Values.SetVector(name, value);
            }
        }

        public Vector4 GetVector(string name) => name is not null && target.Values.Vectors.TryGetValue(name, out var value) ? value : Vector4.Zero;

        public bool TryGetVector(string name, out Vector4 value)
        {
            value = Vector4.Zero;
            return name is not null && target.Values.Vectors.TryGetValue(name, out value);
        }

        public bool HasVector(string name) => name is not null && target.Values.Vectors.ContainsKey(name);

        /// <summary>Sets a texture slot; null is a real value (the slot stays, empty).</summary>
        public void SetTexture(string name, Texture2D? value)
        {
            if (target.AcceptsName(name))
            {
                target.Values.SetTexture(name, value);
            }
        }

        public Texture2D? GetTexture(string name) => name is not null && target.Values.Textures.TryGetValue(name, out var value) ? value : null;

        public bool TryGetTexture(string name, out Texture2D? value)
        {
            value = null;
            return name is not null && target.Values.Textures.TryGetValue(name, out value);
        }

        public bool HasTexture(string name) => name is not null && target.Values.Textures.ContainsKey(name);

        /// <summary>True when a colour, float, vector or texture of this name is set.</summary>
        public bool HasProperty(string name) => name is not null && target.Values.HasAny(name);
    }
}
