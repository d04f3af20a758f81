using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dentworks.Engine;

/// <summary>
/// Loads resources by path ("Settings", "Cars/Sedan"): registered templates (game objects that code
/// clones), components of those templates, and JSON assets from <see cref="AssetsRoot"/>.
/// Every result is cached per path and type, failures included, so a broken or missing file is reported
/// once and the caller keeps running on defaults. A JSON asset is validated once as it loads
/// (<see cref="SettingsValidator"/>): a field of the wrong JSON type or outside its documented range is reported
/// with the file, the field and the range, and replaced by its default; the rest of the file still counts.
/// </summary>
public sealed partial class ResourceStore
{
    private const string Extension = ".json";

    /// <summary>Settings files are a few kilobytes; anything past this is not one and is not read.</summary>
    public const int MaxFileBytes = 4 << 20;

    // A file with more wrong-typed fields than this is treated as not being a settings file at all.
    private const int MaxRepairs = 64;

    private readonly object gate = new();
    private readonly EngineLog log;
    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), CacheEntry> cache = new();
    private readonly HashSet<(string Path, Type Type)> loading = new();
    private readonly Stack<LoadFrame> frames = new();
    private readonly JsonSerializerOptions json;
    private readonly List<string> problemFiles = [];

    public ResourceStore(string assetsRoot, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetsRoot);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        AssetsRoot = Path.GetFullPath(assetsRoot);
        json = CreateJsonOptions();
    }

    public string AssetsRoot { get; }

    /// <summary>The <c>assets</c> folder next to the executable, where the content project copies its JSON files.</summary>
    public static string FindAssetsRoot() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The asset files (relative to <see cref="AssetsRoot"/>, e.g. <c>Settings.json</c>) that were missing or
    /// unreadable, or had values replaced by defaults, in the order they were found. The game tells the player.
    /// </summary>
    public IReadOnlyList<string> ProblemFiles
    {
        get
        {
            lock (gate)
            {
                return [.. problemFiles];
            }
        }
    }

    /// <summary>How many entries <see cref="ProblemFiles"/> has; cheap to poll every frame.</summary>
    public int ProblemFileCount
    {
        get
        {
            lock (gate)
            {
                return problemFiles.Count;
            }
        }
    }

    /// <summary>Whether <paramref name="path"/> is a resource path this store accepts.</summary>
    public static bool IsValidPath(string? path) => CheckPath(path) is null;

    /// <summary>Registers a template built by <paramref name="factory"/> on its first load, once.</summary>
    public void RegisterTemplate(string path, Func<GameObject> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        Register(path, new TemplateEntry(factory, null));
    }

    public void RegisterTemplate(string path, GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Register(path, new TemplateEntry(null, template));
    }

    public bool HasTemplate(string path)
    {
        lock (gate)
        {
            return path is not null && templates.ContainsKey(path);
        }
    }

    /// <summary>
    /// The cast holds because a request for GameObject always takes the template route in Resolve,
    /// never the JSON one.
    /// </summary>
    public GameObject? LoadTemplate(string path) => (GameObject?)Load(path, typeof(GameObject));

    /// <summary>
    /// A template (<see cref="GameObject"/>), a component of a template's root object (a
    /// <see cref="Component"/> type), or otherwise the JSON asset <c>{AssetsRoot}/{path}.json</c>.
    /// Assets are shared: every load returns the same instance.
    /// </summary>
    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (gate)
        {
            var key = (path ?? "", type);
            if (cache.TryGetValue(key, out var cached))
            {
                return cached.Value;
            }

            var bad = CheckPath(path);
            if (bad is not null)
            {
                log.Error($"Resource path \"{path}\" ({type.Name}) rejected: {bad}.");
                cache[key] = new CacheEntry(null, bad);
                return null;
            }

            if (loading.Contains(key))
            {
                log.Error($"Resource '{path}' ({type.Name}) was requested again while it is still loading; returning nothing to break the loop.");
                return null;
            }

            var entry = Resolve(path!, type);
            if (entry.Missing is not null)
            {
                if (IsTemplateKind(path!, type))
                {
                    log.Error($"Resource '{path}' ({type.Name}) not found: {entry.Missing}.");
                }
                else
                {
                    log.Error($"Resource '{path}' ({type.Name}) not found: {entry.Missing}. Using defaults.");
                    NoteProblem(path!);
                    entry = entry with { Value = CreateDefault(type, path!) };
                }
            }

            cache[key] = entry;
            return entry.Value;
        }
    }

    /// <summary>Forgets loaded assets and reported failures. Registered templates stay, built or not.</summary>
    public void ClearCache()
    {
        lock (gate)
        {
            // Later loads read the files again and return new objects, and callers keep the old
            // ones they hold. A template that was built, or whose factory failed, keeps that
            // state; only registering it again resets it.
            cache.Clear();
        }
    }

    private void Register(string path, TemplateEntry entry)
    {
        lock (gate)
        {
            var bad = CheckPath(path);
            if (bad is not null)
            {
                log.Error($"Template path \"{path}\" rejected: {bad}.");
                return;
            }

            if (templates.ContainsKey(path))
            {
                log.Warning($"Template '{path}' was registered again; the new registration replaces the old one.");
            }

            templates[path] = entry;
            // Drops the results of every type at this path: the old template, components found on
            // it, and failures cached before the registration. Without this, a load that came too
            // early would keep returning null. ToList is needed because the dictionary is changed
            // inside the loop.
            foreach (var key in cache.Keys.Where(k => k.Path == path).ToList())
            {
                cache.Remove(key);
            }
        }
    }

    // A request for EngineObject (or object) means the template when one is registered at the path.
    private bool IsTemplateRequest(string path, Type type)
        => type == typeof(GameObject) || (type.IsAssignableFrom(typeof(GameObject)) && templates.ContainsKey(path));

    private bool IsTemplateKind(string path, Type type)
        => IsTemplateRequest(path, type) || typeof(Component).IsAssignableFrom(type);

    // Finds or builds the resource. Missing is set when there is nothing at the path; problems with a file
    // that exists are logged by the JSON reader itself and answered with defaults.
    private CacheEntry Resolve(string path, Type type)
    {
        // Template requests are tested first. For EngineObject or object the answer depends on
        // whether a template is registered at the path; if none is, the request goes on to the
        // JSON file.
        if (IsTemplateRequest(path, type))
        {
            var template = GetTemplate(path, out var missing);
            return new CacheEntry(template, missing);
        }

        if (typeof(Component).IsAssignableFrom(type))
        {
            var template = GetTemplate(path, out var missing);
            if (template is null)
            {
                return new CacheEntry(null, missing);
            }

            var component = template.GetComponent(type);
            return component is null
                ? new CacheEntry(null, $"template '{path}' has no {type.Name} component")
                : new CacheEntry(component, null);
        }

        var file = FileFor(path);
        if (file is null)
        {
            return new CacheEntry(null, "it leads outside the assets folder");
        }

        // Once the file exists Missing is null, even if its content is broken: ReadJson has logged
        // that itself, and Load must not report it a second time as not found.
        return File.Exists(file)
            ? new CacheEntry(ReadJson(path, type, file), null)
            : new CacheEntry(null, $"there is no file '{file}'");
    }

    private GameObject? GetTemplate(string path, out string? missing)
    {
        missing = null;
        if (!templates.TryGetValue(path, out var entry))
        {
            missing = "no template is registered at that path";
            return null;
        }

        // Covers both a template that was registered ready-made and one that its factory has
        // already built.
        if (entry.Instance is not null || entry.Factory is null)
        {
            return entry.Instance;
        }

        // A factory that failed is not run again. Each later request gets the recorded reason.
        if (entry.Failure is not null)
        {
            missing = entry.Failure;
            return null;
        }

        // A factory for "Cars/Sedan" that loads "Cars/Sedan" arrives here with Building set and
        // gets null instead of calling itself without end.
        if (entry.Building)
        {
            missing = "its template is still being built (the factory loads its own template)";
            return null;
        }

        entry.Building = true;
        try
        {
            entry.Instance = entry.Factory();
            if (entry.Instance is null)
            {
                entry.Failure = "its template factory returned nothing";
            }
        }
        catch (Exception e)
        {
            entry.Failure = $"its template factory failed ({e.GetType().Name}: {e.Message})";
        }
        finally
        {
            // Reset on success and failure alike. By now either Instance or Failure is set, so
            // later calls return before they reach the Building check.
            entry.Building = false;
        }

        missing = entry.Failure;
        return entry.Instance;
    }

    private object? ReadJson(string path, Type type, string file)
    {
        var key = (path, type);
        loading.Add(key);
        try
        {
            object? value = null;
            string? problem = null;
            byte[]? bytes = null;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception e)
            {
                problem = $"it cannot be read ({e.Message})";
            }

            if (bytes is not null && bytes.Length > MaxFileBytes)
            {
                problem = FormattableString.Invariant($"it is {bytes.Length} bytes long; settings files are at most {MaxFileBytes} bytes");
            }
            else if (bytes is not null)
            {
                var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
                value = Deserialize(type, file, bytes, start, out problem);
            }

            if (problem is not null)
            {
                log.Error($"Resource file '{file}' could not be read as {type.Name}: {problem}. Using defaults.");
                NoteProblem(path);
                return CreateDefault(type, path);
            }

            Name(value, path);
            if (SettingsValidator.Validate(value!, CreateBare(type), $"Resource file '{file}'", message => log.Error(message), ResolveDefault) > 0)
            {
                NoteProblem(path);
            }

            return value;
        }
        finally
        {
            loading.Remove(key);
        }
    }

    // Reads the file; a field of the wrong JSON type is reported, taken out and the rest read again, so one bad value
    // costs that value and not the whole file. Only a file that is not JSON at all (truncated, empty) fails whole.
    private object? Deserialize(Type type, string file, byte[] bytes, int start, out string? problem)
    {
        problem = null;
        var data = bytes;
        var offset = start;
        JsonNode? root = null;
        for (var repairs = 0; ; repairs++)
        {
            frames.Push(new LoadFrame(file, data, offset));
            try
            {
                var value = JsonSerializer.Deserialize(data.AsSpan(offset), type, json);
                if (value is null)
                {
                    problem = "it holds null";
                }

                return value;
            }
            catch (JsonException e)
            {
                if (repairs >= MaxRepairs || !TryRemoveBadMember(ref root, bytes, start, e, type, out var field, out var expected))
                {
                    problem = Describe(e);
                    return null;
                }

                log.Error($"Resource file '{file}': {field} is not allowed ({Describe(e)}; must be {expected}); using the default.");
                NoteProblem(file);
                data = JsonSerializer.SerializeToUtf8Bytes(root);
                offset = 0;
            }
            catch (Exception e)
            {
                problem = $"{e.GetType().Name}: {e.Message.TrimEnd('.')}";
                return null;
            }
            finally
            {
                frames.Pop();
            }
        }
    }

    private static bool TryRemoveBadMember(ref JsonNode? root, byte[] bytes, int start, JsonException e, Type type, out string field, out string expected)
    {
        field = expected = "";
        if (root is null)
        {
            try
            {
                root = JsonNode.Parse(
                    bytes.AsSpan(start),
                    new JsonNodeOptions { PropertyNameCaseInsensitive = true },
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            }
            catch (Exception)
            {
                // Not well-formed JSON: there is nothing to keep.
                return false;
            }
        }

        if (root is not JsonObject || SplitPath(e.Path) is not { Count: > 0 } segments)
        {
            return false;
        }

        // Walk to the object that holds the last named member; an index after it means the member is a list, which
        // goes as a whole.
        JsonNode? node = root;
        JsonObject? holder = null;
        string? name = null;
        var names = new List<string>();
        foreach (var segment in segments)
        {
            if (segment.Index is { } index)
            {
                node = node is JsonArray array && index < array.Count ? array[index] : null;
                continue;
            }

            if (node is not JsonObject obj || !obj.ContainsKey(segment.Name!))
            {
                break;
            }

            holder = obj;
            name = segment.Name;
            names.Add(segment.Name!);
            node = obj[segment.Name!];
        }

        if (holder is null || name is null)
        {
            return false;
        }

        holder.Remove(name);
        field = type.Name + "." + string.Join(".", names);
        expected = SettingsValidator.Describe(type, names);
        return true;
    }

    private readonly record struct PathSegment(string? Name, int? Index);

    // "$.Engine.MaxRPM", "$.Gearbox.GearsRatio[2]", "$['odd name']".
    private static List<PathSegment>? SplitPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path[0] != '$')
        {
            return null;
        }

        var segments = new List<PathSegment>();
        var i = 1;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                var end = path.IndexOfAny(['.', '['], i + 1);
                end = end < 0 ? path.Length : end;
                segments.Add(new PathSegment(path[(i + 1)..end], null));
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                var end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0)
                {
                    return null;
                }

                segments.Add(new PathSegment(path[(i + 2)..end], null));
                i = end + 2;
            }
            else if (path[i] == '[')
            {
                var end = path.IndexOf(']', i);
                if (end < 0 || !int.TryParse(path.AsSpan(i + 1, end - i - 1), out var index))
                {
                    return null;
                }

                segments.Add(new PathSegment(null, index));
                i = end + 1;
            }
            else
            {
                return null;
            }
        }

        return segments;
    }

    private object? ResolveDefault(string path, Type type) => Load(path, type);

    /// <summary>Adds a file read outside the store (the input map) to <see cref="ProblemFiles"/>: a resource path, a
    /// full file path, or a name relative to the assets folder with its extension.</summary>
    internal void NoteProblem(string pathOrFile)
    {
        var name = Path.IsPathRooted(pathOrFile) ? Path.GetRelativePath(AssetsRoot, pathOrFile).Replace('\\', '/')
            : pathOrFile.EndsWith(Extension, StringComparison.OrdinalIgnoreCase) ? pathOrFile
            : pathOrFile + Extension;
        lock (gate)
        {
            if (!problemFiles.Contains(name))
            {
                problemFiles.Add(name);
            }
        }
    }

    private static string Describe(JsonException e)
    {
        // The serializer appends " Path: ... | LineNumber: ..." to its own messages. That tail is
        // cut off, and the same facts are put in front in a shorter form.
        var reason = e.Message;
        var cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        if (cut > 0)
        {
            reason = reason[..cut];
        }

        reason = reason.TrimEnd('.', ' ');
        if (e.LineNumber is not { } line)
        {
            return reason;
        }

        var at = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $", at {e.Path}";
        return $"line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}{at}: {reason}";
    }

    // What a missing or broken file stands for: the type's own defaults, with its default references filled in.
    private object? CreateDefault(Type type, string path)
    {
        var value = CreateBare(type);
        if (value is null)
        {
            return null;
        }

        Name(value, path);
        SettingsValidator.FillDefaultReferences(value, ResolveDefault);
        return value;
    }

    private static object? CreateBare(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
        {
            return null;
        }

        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static void Name(object? value, string path)
    {
        // A name given in the JSON wins. Otherwise the last path segment is used: "Cars/Sedan"
        // gives "Sedan", and "Settings", which has no slash, is taken whole because -1 + 1 is 0.
        if (value is EngineObject obj && string.IsNullOrEmpty(obj.Name))
        {
            obj.Name = path[(path.LastIndexOf('/') + 1)..];
        }
    }

    private string? FileFor(string path)
    {
        var file = Path.GetFullPath(Path.Combine(AssetsRoot, path + Extension));
        // The separator at the end makes the prefix test stop at a folder boundary. Without it, a
        // root of /game/assets would also match /game/assets2/x.json.
        var root = Path.EndsInDirectorySeparator(AssetsRoot) ? AssetsRoot : AssetsRoot + Path.DirectorySeparatorChar;

        // CheckPath already keeps paths inside the root; this is the last line of defence.
        return file.StartsWith(root, StringComparison.Ordinal) ? file : null;
    }

    /// <summary>Null when <paramref name="path"/> is acceptable, otherwise what is wrong with it.</summary>
    private static string? CheckPath(string? path)
    {
        // The first rule that fails supplies the message. The texts are fragments without a full
        // stop, because callers place them inside their own log sentences.
        if (string.IsNullOrWhiteSpace(path))
        {
            return "it is empty";
        }

        if (path.Contains('\\'))
        {
            return "use forward slashes";
        }

        if (path.StartsWith('/') || Path.IsPathRooted(path))
        {
            return "it must be relative to the assets folder";
        }

        // Refuses two dots anywhere, not only as a whole segment, so "a..b" is rejected as well.
        if (path.Contains("..", StringComparison.Ordinal))
        {
            return "it must not contain \"..\"";
        }

        foreach (var c in path)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or ' ' or '.' or '/' or '-'))
            {
                // Control characters are shown by code, a tab as U+0009, so that they stay visible
                // in the log and do not break its lines.
                var shown = char.IsControl(c) ? $"U+{(int)c:X4}" : $"'{c}'";
                return $"it contains {shown}; only letters, digits, space and _ . / - are allowed";
            }
        }

        foreach (var segment in path.Split('/'))
        {
            // Catches "Cars//Sedan", a trailing slash as in "Cars/", and "./Cars". Each would be a
            // second spelling of another path and so get a cache entry of its own.
            if (segment.Length == 0 || segment == ".")
            {
                return "it has an empty or \".\" segment";
            }
        }

        return null;
    }

    private JsonSerializerOptions CreateJsonOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        // The modifier runs for each type the serializer prepares with these options, including
        // types nested inside an asset.
        resolver.Modifiers.Add(BindReferences);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new JsonStringEnumConverter());
        // Covers places that BindReferences does not reach, since a modifier sees only properties.
        // Where a property has its own converter, that one takes precedence over this list.
        options.Converters.Add(new SceneReferenceFactory(this));
        return options;
    }

    /// <summary>
    /// Missing holds the reason when nothing was found at the path, and null otherwise. Value can
    /// be set together with Missing when defaults stand in, and can be null without it when a
    /// broken file has a type that cannot be created.
    /// </summary>
    private sealed record CacheEntry(object? Value, string? Missing);

    /// <summary>
    /// Has either a factory or a ready instance. It is mutable and outlives ClearCache, which is
    /// why a factory runs at most once per registration.
    /// </summary>
    private sealed class TemplateEntry(Func<GameObject>? factory, GameObject? instance)
    {
        public Func<GameObject>? Factory { get; } = factory;

        public GameObject? Instance { get; set; } = instance;

        public string? Failure { get; set; }

        public bool Building { get; set; }
    }

    private sealed record LoadFrame(string File, byte[] Bytes, int Start);
}
