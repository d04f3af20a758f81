using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dentworks.Engine;

// Fields of JSON assets that hold engine objects (settings assets, templates, template components, or
// lists and arrays of them) are written as resource paths and resolved through this store.
public sealed partial class ResourceStore
{
    private static bool IsReference(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    private static bool IsSceneType(Type type)
        => typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type);

    private void BindReferences(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            // The label, such as "CarSettings.engine", is built once here and stored in the
            // converter, so that error messages can name the field.
            var converter = CreateReferenceConverter(property.PropertyType, $"{info.Type.Name}.{property.Name}");
            if (converter is not null)
            {
                property.CustomConverter = converter;
            }
        }
    }

    private JsonConverter? CreateReferenceConverter(Type type, string field)
    {
        if (IsReference(type))
        {
            return (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(type), this, field)!;
        }

        // Finds the element type of a list-like property. One-dimensional arrays qualify, and so
        // does a generic type with one argument to which a List can be assigned, such as List,
        // IList or IEnumerable. A HashSet does not, and gets no converter here.
        Type? item = null;
        if (type.IsSZArray)
        {
            item = type.GetElementType();
        }
        else if (type.IsGenericType && type.GetGenericArguments() is [var argument]
            && type.IsAssignableFrom(typeof(List<>).MakeGenericType(argument)))
        {
            item = argument;
        }

        // Null leaves the property to the serializer's normal handling.
        return item is not null && IsReference(item)
            ? (JsonConverter)Activator.CreateInstance(typeof(ReferenceListConverter<,>).MakeGenericType(type, item), this, field)!
            : null;
    }

    private object? ReadReference(ref Utf8JsonReader reader, Type type, string field, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                // Reached for null entries in lists, whose tokens the list converter walks itself.
                // For a plain field the serializer assigns null without calling the converter.
                return null;
            case JsonTokenType.String:
                return ResolveReference(reader.GetString(), type, field, reader.TokenStartIndex);
            // The converter hangs on the property and not on the type, so deserializing the same
            // type here does not come back to this method for the object itself. Scene types are
            // excluded and end in the exception below.
            case JsonTokenType.StartObject when !IsSceneType(type):
                // A settings object written in place instead of in a file of its own.
                return JsonSerializer.Deserialize(ref reader, type, options);
            default:
                throw new JsonException($"{field} must be a resource path or null, not {reader.TokenType}");
        }
    }

    private object? ResolveReference(string? path, Type type, string field, long tokenStart)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        object? value = null;
        string? problem;
        var bad = CheckPath(path);
        if (bad is not null)
        {
            problem = $"it is not a valid resource path ({bad})";
        }
        else if (cache.TryGetValue((path, type), out var cached))
        {
            value = cached.Value;
            problem = cached.Missing;
        }
        else if (loading.Contains((path, type)))
        {
            problem = "it is still loading (the assets refer to each other in a loop)";
        }
        else if (!IsTemplateKind(path, type))
        {
            // Another settings file: a missing or broken one is that file's problem, reported under its own name and
            // answered with its defaults, not a hole in this one.
            return Load(path, type);
        }
        else
        {
            var entry = Resolve(path, type);
            problem = entry.Missing;
            if (problem is null)
            {
                cache[(path, type)] = entry;
                value = entry.Value;
            }
        }

        if (problem is null)
        {
            return value;
        }

        var frame = frames.Peek();
        NoteProblem(frame.File);
        log.Error($"Resource file '{frame.File}' ({Position(frame, tokenStart)}): {field} refers to '{path}' ({type.Name}), which cannot be resolved: {problem}. The reference is left empty.");
        return null;
    }

    private static string Position(LoadFrame frame, long tokenStart)
    {
        var end = (int)Math.Min(frame.Start + tokenStart, frame.Bytes.Length);
        var before = frame.Bytes.AsSpan(frame.Start, end - frame.Start);
        var line = before.Count((byte)'\n') + 1;
        var column = before.Length - before.LastIndexOf((byte)'\n');
        return $"line {line}, position {column}";
    }

    // Scene objects are only ever referenced by path, never read from JSON: a converter for their types keeps
    // the serializer from inspecting their members at all. Fields get converters that know their own names;
    // this one covers scene objects nested elsewhere (dictionary values and the like).
    private sealed class SceneReferenceFactory(ResourceStore store) : JsonConverterFactory
    {
        public override bool CanConvert(Type typeToConvert) => IsSceneType(typeToConvert);

        public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
            => (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(typeToConvert), store, typeToConvert.Name)!;
    }

    private sealed class ReferenceConverter<T>(ResourceStore store, string field) : JsonConverter<T>
        where T : class
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => (T?)store.ReadReference(ref reader, typeof(T), field, options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
            => throw new NotSupportedException("Resource references are read, never written.");
    }

    private sealed class ReferenceListConverter<TList, TItem>(ResourceStore store, string field) : JsonConverter<TList>
        where TList : class
        where TItem : class
    {
        public override TList? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
            {
                throw new JsonException($"{field} must be a list of resource paths, not {reader.TokenType}");
            }

            var items = new List<TItem>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // Unresolved entries stay as null so the others keep their index.
                items.Add((TItem)store.ReadReference(ref reader, typeof(TItem), $"{field}[{items.Count}]", options)!);
            }

            // The cast of the List holds because CreateReferenceConverter admits only arrays and
            // types a List can be assigned to.
            return typeof(TList).IsArray ? (TList)(object)items.ToArray() : (TList)(object)items;
        }

        public override void Write(Utf8JsonWriter writer, TList value, JsonSerializerOptions options)
            => throw new NotSupportedException("Resource references are read, never written.");
    }
}
