/*
 * Keeps typed settings in one in-memory dictionary and mirrors it to a JSON file with a section
 * for each kind. The constructor fixes the paths and loads the file, so a new instance can answer
 * getters at once. Setters funnel through Set, which raises the dirty flag on a real change; Save
 * turns the dictionary into bytes, writes a temporary file and renames it over the old one.
 * Loading problems go through Reject, which copies the file, logs a warning and also raises the
 * flag. After construction, the dictionary and both flags are used under one lock.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Dentworks.Engine;

/// <summary>
/// The player's stored settings: integers, floats and strings kept in one JSON file (<c>prefs.json</c>).
/// Changes stay in memory until <see cref="Save"/>, which the host calls after each frame that changed
/// something and at shutdown. The file is replaced atomically, and a file that cannot be read is kept
/// aside as <c>prefs.json.corrupt</c> rather than overwritten unseen.
/// </summary>
public sealed class PlayerPrefsStore
{
    public const string FileName = "prefs.json";
    public const string ConfigFolderVariable = "DENTWORKS_CONFIG_DIR";

    private const int FormatVersion = 1;

    /// <summary>
    /// Lets a hand-edited file with comments or trailing commas load. Such comments do not survive
    /// the next save, because Serialize builds the file from the values alone.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Guards values, dirty and lastSaveFailed. Save holds it during the disk write too, so a
    /// getter on another thread waits until the write ends.
    /// </summary>
    private readonly object gate = new();
    /// <summary>
    /// One entry per key whatever its kind, so SetString on a key that held an integer replaces the
    /// integer. Keys compare ordinally: "Volume" and "volume" are two settings.
    /// </summary>
    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly EngineLog log;
    private bool dirty;
    /// <summary>
    /// Keeps a save that is retried again and again from logging the same error each time; a
    /// successful save resets it.
    /// </summary>
    private bool lastSaveFailed;

    public PlayerPrefsStore(string folder, EngineLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        try
        {
            Directory.CreateDirectory(Folder);
        }
        catch (Exception)
        {
            // Reported by the first Save that needs the folder.
        }

        // Runs last because it needs FilePath and the log. It takes no lock, since no other thread
        // can hold this instance yet.
        Load();
    }

    private enum Kind : byte
    {
        Int,
        Float,
        String,
    }

    public string Folder { get; }

    public string FilePath { get; }

    /// <summary>True while there are changes that have not reached the file.</summary>
    public bool IsDirty
    {
        get
        {
            lock (gate)
            {
                return dirty;
            }
        }
    }

    /// <summary><c>$DENTWORKS_CONFIG_DIR</c> when set, otherwise <c>Dentworks</c> in the user's
    /// application-data folder (~/.config/Dentworks on Linux).</summary>
    public static string DefaultFolder()
    {
        var overridden = Environment.GetEnvironmentVariable(ConfigFolderVariable);
        // A variable holding only spaces counts as unset. A relative path is returned as it stands
        // and made absolute by the constructor.
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return overridden;
        }

        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        // GetFolderPath gives an empty string when the system has no such folder; settings then go
        // to "config" beside the executable.
        return string.IsNullOrEmpty(appData)
            ? Path.Combine(AppContext.BaseDirectory, "config")
            : Path.Combine(appData, "Dentworks");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // The kind must match and nothing is converted: after SetFloat("x", 1f), GetInt("x",
            // 5) returns 5 although HasKey("x") is true.
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? v.Int : defaultValue;
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.Float : defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Text is non-null for this kind, because SetString turns null into an empty string
            // and the reader accepts JSON strings only.
            return values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.Text! : defaultValue;
        }
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Stores a finite float. NaN and infinities are refused with a warning and the key keeps what it had:
    /// they would be read back into the game as settings nothing can use.</summary>
    public void SetFloat(string key, float value)
    {
        // Checked here as well as in Set, so that a null key throws even when the value would be
        // refused.
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            log.Warning(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Player setting \"{key}\" = {value} refused: stored floats must be finite numbers; it keeps its value."));
            return;
        }

        Set(key, new Value(Kind.Float, 0, value, null));
    }

    /// <summary>
    /// A null value is stored as an empty string, so the key exists afterwards; use DeleteKey to
    /// remove it.
    /// </summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? string.Empty));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            return values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Removing an absent key changes nothing, so it must not cause a file write.
            if (values.Remove(key))
            {
                dirty = true;
            }
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count > 0)
            {
                values.Clear();
                dirty = true;
            }
        }
    }

    /// <summary>Writes the file if anything changed. A failed write is logged (once until a write succeeds)
    /// and the values stay in memory, still dirty, for the next attempt.</summary>
    public void Save()
    {
        lock (gate)
        {
            if (!dirty)
            {
                return;
            }

            // Sits in the same folder as the target, so the move below is a rename within one
            // volume and not a copy that could stop halfway.
            var temp = FilePath + ".tmp";
            try
            {
                var bytes = Serialize();
                // Repeated here because the constructor ignores a failure and the folder may have
                // been deleted since.
                Directory.CreateDirectory(Folder);
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    stream.Write(bytes);
                    // Pushes the data to the disk before the rename, so that a power cut cannot
                    // leave the real name on a file whose content was never written. The stream
                    // must also be closed before the move, hence the inner block.
                    stream.Flush(flushToDisk: true);
                }

                File.Move(temp, FilePath, overwrite: true);
                // Cleared only once the new file is in place; an exception at an earlier step
                // skips this and leaves the changes pending.
                dirty = false;
                lastSaveFailed = false;
            }
            catch (Exception e)
            {
                TryDelete(temp);
                if (!lastSaveFailed)
                {
                    log.Error($"Player settings could not be saved to '{FilePath}': {e.Message.TrimEnd('.')}. They are kept in memory and saving will be retried.");
                    lastSaveFailed = true;
                }
            }
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Setting an equal value again, even every frame, does not cause a write. A change of
            // kind does count: integer 0 over float 0 is stored.
            if (values.TryGetValue(key, out var old) && old.SameAs(value))
            {
                return;
            }

            values[key] = value;
            dirty = true;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            // No file is the normal first run: nothing is logged, and the store stays clean until
            // something is set.
            if (!File.Exists(FilePath))
            {
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e)
        {
            Reject($"it cannot be read ({e.Message})");
            return;
        }

        var problems = new List<string>();
        try
        {
            using var document = JsonDocument.Parse(bytes, ReadOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Reject($"it holds a JSON {root.ValueKind.ToString().ToLowerInvariant()} instead of an object");
                return;
            }

            // The sections share one dictionary, so a key found in two of them ends with the later
            // kind: "x" in both "ints" and "strings" becomes a string.
            ReadSection(root, "ints", Kind.Int, problems);
            ReadSection(root, "floats", Kind.Float, problems);
            ReadSection(root, "strings", Kind.String, problems);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber is { } line ? $" at line {line + 1}, position {(e.BytePositionInLine ?? 0) + 1}" : "";
            Reject($"it is not valid JSON{where}");
            return;
        }
        catch (Exception e)
        {
            Reject($"it cannot be parsed ({e.Message.TrimEnd('.')})");
            return;
        }

        if (problems.Count > 0)
        {
            // The readable entries are kept; only the broken ones fall back to defaults.
            const int listed = 8;
            var text = string.Join("; ", problems.Take(listed));
            // With 11 problems the text names the first 8 and ends in "; and 3 more".
            if (problems.Count > listed)
            {
                text += $"; and {problems.Count - listed} more";
            }

            Reject(text, keepReadValues: true);
        }
    }

    private void ReadSection(JsonElement root, string name, Kind kind, List<string> problems)
    {
        // A missing or null section counts as empty, not as a problem.
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null)
        {
            return;
        }

        if (section.ValueKind != JsonValueKind.Object)
        {
            problems.Add($"\"{name}\" is not an object");
            return;
        }

        foreach (var property in section.EnumerateObject())
        {
            if (TryRead(property.Value, kind, out var value))
            {
                values[property.Name] = value;
            }
            else
            {
                problems.Add($"\"{name}\".\"{property.Name}\" holds {Describe(property.Value)}, not {KindName(kind)}");
            }
        }
    }

    private static bool TryRead(JsonElement element, Kind kind, out Value value)
    {
        value = default;
        switch (kind)
        {
            // A failed guard falls through to default and returns false. Under "ints", both 2.5
            // and 3000000000 fail TryGetInt32 and are reported, not rounded or clipped.
            case Kind.Int when element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var i):
                value = new Value(Kind.Int, i, 0f, null);
                return true;
            // Only finite numbers: "NaN", "Infinity" or a number too large for a float are broken entries.
            case Kind.Float when element.ValueKind == JsonValueKind.Number && element.TryGetSingle(out var f) && float.IsFinite(f):
                value = new Value(Kind.Float, 0, f, null);
                return true;
            case Kind.String when element.ValueKind == JsonValueKind.String:
                value = new Value(Kind.String, 0, 0f, element.GetString()!);
                return true;
            default:
                return false;
        }
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.String => $"the string {element.GetRawText()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string KindName(Kind kind) => kind switch
    {
        Kind.Int => "an integer",
        Kind.Float => "a finite number",
        _ => "a string",
    };

    /// <summary>
    /// Shared end of each failed or partial load. By default it drops what was read so far, so a
    /// failure midway does not leave half the settings; with keepReadValues the good entries stay.
    /// </summary>
    private void Reject(string problem, bool keepReadValues = false)
    {
        if (!keepReadValues)
        {
            values.Clear();
        }

        var backup = FilePath + ".corrupt";
        string kept;
        try
        {
            // Copies instead of moving, so the settings file stays where it is until the next Save
            // replaces it. An earlier backup is overwritten.
            File.Copy(FilePath, backup, overwrite: true);
            kept = $"a copy was kept as '{backup}'";
        }
        catch (Exception e)
        {
            kept = $"no copy could be kept ({e.Message})";
        }

        log.Warning($"Player settings file '{FilePath}' could not be read in full: {problem}. Defaults are used for what could not be read; {kept}.");

        // Rewrite a good file on the next Save even if nothing else changes.
        dirty = true;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed before ToArray or the end of the
        // JSON would be missing.
        using (var writer = new Utf8JsonWriter(buffer, WriteOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", FormatVersion);
            WriteSection(writer, "ints", Kind.Int);
            WriteSection(writer, "floats", Kind.Float);
            WriteSection(writer, "strings", Kind.String);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void WriteSection(Utf8JsonWriter writer, string name, Kind kind)
    {
        writer.WriteStartObject(name);
        var keys = new List<string>();
        foreach (var (key, value) in values)
        {
            if (value.Kind == kind)
            {
                keys.Add(key);
            }
        }

        // Dictionary order is not guaranteed; sorting makes equal settings give an identical file
        // whatever order they were set in.
        keys.Sort(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            var value = values[key];
            writer.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Int:
                    writer.WriteNumberValue(value.Int);
                    break;
                case Kind.Float:
                    // Only finite floats get in (SetFloat and the reader refuse the rest).
                    writer.WriteNumberValue(value.Float);
                    break;
                default:
                    writer.WriteStringValue(value.Text);
                    break;
            }
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// Runs inside the catch block of Save, so it must not throw: an exception here would escape
    /// Save and skip the error log.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception)
        {
            // A leftover temporary file is harmless: the next save recreates it.
        }
    }

    /// <summary>
    /// Kind tells which of the other three fields counts. The unused ones must stay 0 or null, as
    /// every creator here leaves them, because SameAs compares all of them.
    /// </summary>
    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text)
    {
        // Bitwise for floats, so NaN and -0 count as the values they are.
        public bool SameAs(Value other)
            => Kind == other.Kind && Int == other.Int
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float)
            && string.Equals(Text, other.Text, StringComparison.Ordinal);
    }
}
