using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dentworks.Engine;

/// <summary>Reads an authored layer mask written as a plain integer (bit n = layer n).</summary>
public sealed class LayerMaskJsonConverter : JsonConverter<LayerMask>
{
    public override LayerMask Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out var value))
            {
                return new LayerMask(value);
            }

            // Masks with layer 31 set are often written unsigned.
            if (reader.TryGetUInt32(out var bits))
            {
                return new LayerMask(unchecked((int)bits));
            }
        }

        throw new JsonException($"a layer mask must be a 32-bit integer, not {reader.TokenType}");
    }

    public override void Write(Utf8JsonWriter writer, LayerMask value, JsonSerializerOptions options)
        => writer.WriteNumberValue(value.Value);
}
