/*
 * Resolves a path and a type to a template, a component on a template, or an object read from a
 * JSON file. Load is the main entry: it checks the cache, then the path, then calls Resolve, which
 * picks GetTemplate or ReadJson, and stores the outcome even when it is a failure. One lock covers
 * the cache, templates, loading set and frame stack. Template factories and JSON converters run
 * while it is held and may ask for more resources on the same thread, so loops are stopped by
 * state kept here and not by the lock.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Dentworks.Engine;

/// <summary>
/// Loads resources by path ("Settings", "Cars/Sedan"): registered templates (game objects that code
/// clones), components of those templates, and JSON assets from <see cref="AssetsRoot"/>.
/// Every result is cached per path and type, failures included, so a broken or missing file is reported
/// once and the caller keeps running on defaults.
/// </summary>
public sealed partial class ResourceStore
{
    private const string Extension = ".json";

    /// <summary>
    /// A thread may enter this lock again while holding it. That is what lets a template factory
    /// call Load from inside a load.
    /// </summary>
    private readonly object gate = new();
    private readonly EngineLog log;
    private readonly Dictionary<string, TemplateEntry> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// The type is part of the key because one path can give different results: the template, one
    /// of its components, or a JSON asset.
    /// </summary>
    private readonly Dictionary<(string Path, Type Type), CacheEntry> cache = new();
    /// <summary>
    /// JSON assets being read at this moment. ReadJson adds and removes them; templates use
    /// TemplateEntry.Building for the same purpose.
    /// </summary>
    private readonly HashSet<(string Path, Type Type)> loading = new();
    /// <summary>
    /// Files being deserialized, innermost on top. ReadJson pushes and pops, and ResolveReference
    /// peeks to say which file holds a bad reference.
    /// </summary>
    private readonly Stack<LoadFrame> frames = new();
    private readonly JsonSerializerOptions json;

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
            // Null and the empty string share one key, so the rejection is logged once for both.
            var key = (path ?? "", type);
            if (cache.TryGetValue(key, out var cached))
            {
                return cached.Value;
            }

            var bad = CheckPath(path);
            if (bad is not null)
            {
                log.Error($"Resource path \"{path}\" rejected: {bad}.");
                cache[key] = new CacheEntry(null, bad);
                return null;
            }

            // Reached when code that runs during deserialization, such as a constructor, asks for
            // the asset being read. The refusal is not cached, because the outer load is about to
            // store the real result under this key.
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
                    // Missing stays set beside the default object. Direct callers get the defaults
                    // on each later load, while a reference from another asset sees the reason and
                    // is left empty.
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
        // Must be set before deserializing, because references met on the way test it. The finally
        // below removes it even after a failure, so a later load is not mistaken for a loop.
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

            if (bytes is not null)
            {
                // Skips a UTF-8 byte order mark, which the serializer does not accept in a span.
                // The frame keeps the start offset so that Position counts from the same place as
                // the reader.
                var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
                var frame = new LoadFrame(file, bytes, start);
                frames.Push(frame);
                try
                {
                    value = JsonSerializer.Deserialize(bytes.AsSpan(start), type, json);
                    // A file that contains just the word null parses without error but gives no
                    // object, so it is treated as a problem and answered with defaults.
                    if (value is null)
                    {
                        problem = "it holds null";
                    }
                }
                catch (JsonException e)
                {
                    problem = Describe(e);
                }
                catch (Exception e)
                {
                    problem = $"{e.GetType().Name}: {e.Message.TrimEnd('.')}";
                }
                finally
                {
                    // Popped even after an exception. A frame left behind would make later errors
                    // name the wrong file.
                    frames.Pop();
                }
            }

            if (problem is not null)
            {
                log.Error($"Resource file '{file}' could not be read as {type.Name}: {problem}. Using defaults.");
                return CreateDefault(type, path);
            }

            Name(value, path);
            return value;
        }
        finally
        {
            loading.Remove(key);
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

    private object? CreateDefault(Type type, string path)
    {
        // Neither can be instantiated, so the caller gets null. The same happens below when the
        // type has no parameterless constructor or its constructor throws.
        if (type.IsAbstract || type.IsInterface)
        {
            return null;
        }

        object? value;
        try
        {
            // nonPublic also allows a private or protected parameterless constructor.
            value = Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception)
        {
            return null;
        }

        Name(value, path);
        return value;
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
