/*
 * Turns JSON into an animation curve and back. Reading goes through a list of entries: the start
 * token picks the object form or the bare array, each key becomes an entry that records whether it
 * came without tangents, and Build then sorts the entries by time and fills in the missing slopes.
 * The reader is passed by ref, so a helper that reads an object or array starts on its opening
 * token and must leave the reader on the closing one. Malformed shapes and out-of-range numbers
 * end in a JsonException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Dentworks.Engine;

/// <summary>
/// Reads and writes <see cref="AnimationCurve"/> as <c>{"keys":[{"time":0,"value":0,"inTangent":0,"outTangent":0}, ...]}</c>.
/// Also reads a bare array of keys, each an object as above or <c>[time, value]</c> /
/// <c>[time, value, inTangent, outTangent]</c>. Property names ignore case and unknown ones are skipped.
/// A key without tangents gets the smooth slope through its neighbours; a key with only one
/// tangent uses it on both sides. A step tangent is written and read as the string "Infinity".
/// </summary>
public sealed class AnimationCurveJsonConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var entries = new List<Entry>();
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                ReadCurveObject(ref reader, entries);
                break;
            case JsonTokenType.StartArray:
                ReadKeyArray(ref reader, entries);
                break;
            default:
                throw new JsonException($"Animation curve: expected an object with a \"keys\" array or an array of keys, found {Describe(reader.TokenType)}.");
        }

        return Build(entries);
    }

    /// <summary>
    /// Both tangents are written even where they were computed from neighbours on reading. A saved
    /// curve therefore reloads with fixed slopes, and moving a key in the file no longer changes
    /// its neighbours' tangents.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, AnimationCurve value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteStartArray("keys");
        for (int i = 0; i < value.Length; i++)
        {
            Keyframe key = value[i];
            if (!float.IsFinite(key.Value))
            {
                throw new JsonException($"Animation curve: key {i} at time {key.Time} has a value that is not a finite number.");
            }

            writer.WriteStartObject();
            writer.WriteNumber("time", key.Time);
            writer.WriteNumber("value", key.Value);
            WriteTangent(writer, "inTangent", key.InTangent);
            WriteTangent(writer, "outTangent", key.OutTangent);
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// JSON has no number for infinity, so a step goes out as one of the strings ReadNumber accepts
    /// for tangents. Negative infinity keeps its sign; other non-finite values, NaN included,
    /// become "Infinity".
    /// </summary>
    private static void WriteTangent(Utf8JsonWriter writer, string name, float tangent)
    {
        if (float.IsFinite(tangent))
        {
            writer.WriteNumber(name, tangent);
        }
        else
        {
            writer.WriteString(name, float.IsNegativeInfinity(tangent) ? "-Infinity" : "Infinity");
        }
    }

    /// <summary>
    /// Properties can come in any order. If "keys" appears twice, the second array's entries are
    /// appended to the first's. An empty array is accepted, a missing one is not.
    /// </summary>
    private static void ReadCurveObject(ref Utf8JsonReader reader, List<Entry> entries)
    {
        bool sawKeys = false;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            // Moves from the property name to its value, which the branches below must consume
            // fully so that the next loop step lands on a name or the closing brace.
            reader.Read();
            if (name.Equals("keys", StringComparison.OrdinalIgnoreCase))
            {
                if (reader.TokenType != JsonTokenType.StartArray)
                {
                    throw new JsonException($"Animation curve: \"keys\" must be an array, found {Describe(reader.TokenType)}.");
                }

                ReadKeyArray(ref reader, entries);
                sawKeys = true;
            }
            else
            {
                reader.Skip();
            }
        }

        if (!sawKeys)
        {
            throw new JsonException("Animation curve: the object has no \"keys\" array.");
        }
    }

    private static void ReadKeyArray(ref Utf8JsonReader reader, List<Entry> entries)
    {
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Position in reading order, from 0. It serves error messages only and can differ from
            // the key's place in the finished curve, which is sorted by time.
            int index = entries.Count;
            entries.Add(reader.TokenType switch
            {
                JsonTokenType.StartObject => ReadKeyObject(ref reader, index),
                JsonTokenType.StartArray => ReadKeyTuple(ref reader, index),
                _ => throw new JsonException(
                    $"Animation curve: key {index} must be an object like {{\"time\":0,\"value\":0}} or an array [time, value], found {Describe(reader.TokenType)}."),
            });
        }
    }

    /// <summary>
    /// Nullable locals tell an absent property from one given as 0: an explicit tangent of 0 means
    /// flat, while leaving out both means smooth. A repeated property overwrites the earlier value.
    /// </summary>
    private static Entry ReadKeyObject(ref Utf8JsonReader reader, int index)
    {
        float? time = null;
        float? value = null;
        float? inTangent = null;
        float? outTangent = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            string name = reader.GetString() ?? "";
            reader.Read();
            if (name.Equals("time", StringComparison.OrdinalIgnoreCase))
            {
                time = ReadNumber(ref reader, index, "time", allowStep: false);
            }
            else if (name.Equals("value", StringComparison.OrdinalIgnoreCase))
            {
                value = ReadNumber(ref reader, index, "value", allowStep: false);
            }
            else if (name.Equals("inTangent", StringComparison.OrdinalIgnoreCase))
            {
                inTangent = ReadNumber(ref reader, index, "inTangent", allowStep: true);
            }
            else if (name.Equals("outTangent", StringComparison.OrdinalIgnoreCase))
            {
                outTangent = ReadNumber(ref reader, index, "outTangent", allowStep: true);
            }
            else
            {
                reader.Skip();
            }
        }

        if (time is null || value is null)
        {
            throw new JsonException($"Animation curve: key {index} needs both \"time\" and \"value\".");
        }

        if (inTangent is null && outTangent is null)
        {
            return new Entry(new Keyframe(time.Value, value.Value), Smooth: true);
        }

        // At least one tangent is present here. With only an inTangent of 2 both slopes are 2;
        // with only an outTangent of 3, inSlope falls back to 3 and outSlope is 3 as well.
        float inSlope = inTangent ?? outTangent!.Value;
        float outSlope = outTangent ?? inSlope;
        return new Entry(new Keyframe(time.Value, value.Value, inSlope, outSlope), Smooth: false);
    }

    private static Entry ReadKeyTuple(ref Utf8JsonReader reader, int index)
    {
        Span<float> numbers = stackalloc float[4];
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (count == numbers.Length)
            {
                throw new JsonException($"Animation curve: key {index} has more than 4 numbers; expected [time, value] or [time, value, inTangent, outTangent].");
            }

            string field = count switch { 0 => "time", 1 => "value", 2 => "inTangent", _ => "outTangent" };
            numbers[count] = ReadNumber(ref reader, index, field, allowStep: count >= 2);
            count++;
        }

        // The count decides the form: [1, 5] is a smooth key at time 1, [1, 5, 0, 0] a flat one.
        // Three numbers are refused, unlike the object form, where a single tangent serves both
        // sides.
        return count switch
        {
            2 => new Entry(new Keyframe(numbers[0], numbers[1]), Smooth: true),
            4 => new Entry(new Keyframe(numbers[0], numbers[1], numbers[2], numbers[3]), Smooth: false),
            _ => throw new JsonException($"Animation curve: key {index} has {count} numbers; expected [time, value] or [time, value, inTangent, outTangent]."),
        };
    }

    private static float ReadNumber(ref Utf8JsonReader reader, int index, string field, bool allowStep)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // Range is judged after narrowing to float: 1e39 fits a double but becomes infinity as
            // a float, so it is rejected.
            if (reader.TryGetDouble(out double number) && float.IsFinite((float)number))
            {
                return (float)number;
            }

            throw new JsonException($"Animation curve: key {index} \"{field}\" is out of range.");
        }

        // Spelling must match exactly, case included. Other text falls through to the final error,
        // as does any string given for time or value.
        if (allowStep && reader.TokenType == JsonTokenType.String)
        {
            string? text = reader.GetString();
            if (text is "Infinity" or "+Infinity")
            {
                return float.PositiveInfinity;
            }

            if (text is "-Infinity")
            {
                return float.NegativeInfinity;
            }
        }

        throw new JsonException($"Animation curve: key {index} \"{field}\" must be a number, found {Describe(reader.TokenType)}.");
    }

    private static AnimationCurve Build(List<Entry> entries)
    {
        // The span views the list's own storage, so the sort moves entries in place; the list must
        // not grow or shrink while the span is in use.
        Span<Entry> span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(entries);
        // Sort entries (not bare keys) so each keeps its smooth flag.
        for (int i = 1; i < span.Length; i++)
        {
            Entry entry = span[i];
            int j = i - 1;
            // Strictly greater, so keys with equal times keep the order they were read in. Times
            // 2, 0, 1 become 0, 2, 1 and then 0, 1, 2. The order must be final before SmoothSlope
            // looks at neighbours.
            while (j >= 0 && span[j].Key.Time > entry.Key.Time)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = entry;
        }

        var keys = new Keyframe[span.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = span[i].Key;
        }

        // Slopes depend only on neighbouring times and values, so filling them in place is safe.
        for (int i = 0; i < keys.Length; i++)
        {
            if (span[i].Smooth)
            {
                float slope = AnimationCurve.SmoothSlope(keys, i);
                keys[i].InTangent = slope;
                keys[i].OutTangent = slope;
            }
        }

        return new AnimationCurve(keys);
    }

    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };

    /// <summary>
    /// Remembers that no tangents were given, which the key alone can't show: its tangents are then
    /// 0, the same as an explicitly flat key.
    /// </summary>
    private readonly record struct Entry(Keyframe Key, bool Smooth);
}
