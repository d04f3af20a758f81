/*
 * Turns the text of an input map into an InputMap, keeping what is valid and logging what is not.
 * Read parses the document and sends each section through ReadEntries, which checks an entry's
 * name and hands the object to ReadAxis or ReadButton. Those start from a definition holding its
 * defaults and replace properties as they meet recognised fields, using the value readers further
 * down. A value reader reports a bad value and returns a fallback instead of throwing, so a
 * mistake stays local. The class keeps no state between reads; the log callback and the entry
 * label travel down as arguments.
 */
using System.Globalization;
using System.Text.Json;

namespace Dentworks.Engine;

/// <summary>
/// Reads the input map document by hand rather than by deserialising, so that one bad value
/// costs only that value and every problem gets a message naming its entry.
/// </summary>
internal static class InputMapReader
{
    private const string Prefix = "Input map: ";

    /// <summary>
    /// Without these two settings a comment or a comma after the last item would make Parse throw,
    /// and the whole map would be replaced by the built-in one.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// A document that fails to parse, or whose root is not an object, falls back as a whole; past
    /// that point each section falls back by itself. A file with a good axes array and no buttons
    /// array yields its own axes with the built-in buttons.
    /// </summary>
    public static InputMap Read(string? json, Action<string> logError)
    {
        // A null callback becomes a no-op here, so the helpers can call log without checking it.
        Action<string> log = logError ?? (_ => { });
        JsonDocument document;
        try
        {
            // Null text is parsed as an empty string, which is not valid JSON, so it takes the
            // same logged route to the built-in map as a malformed file.
            document = JsonDocument.Parse(json ?? string.Empty, Options);
        }
        catch (JsonException e)
        {
            log($"{Prefix}the document is not valid JSON ({e.Message}); using the built-in input map");
            return InputMap.CreateDefault();
        }

        // The elements read below cannot be used once the document is disposed. The readers copy
        // what they need into strings, numbers and enum values, so the returned map does not
        // depend on it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log($"{Prefix}the document must be an object with \"axes\" and \"buttons\" arrays, got {Describe(root)}; using the built-in input map");
                return InputMap.CreateDefault();
            }

            List<InputAxisDefinition>? axes = null;
            List<InputButtonDefinition>? buttons = null;
            // One set serves both sections because InputSystem looks axes and buttons up in a
            // single table. If an axis and a button are both called Boost, the one that comes
            // first in the document is kept. The comparison is case-sensitive, so Boost and boost
            // are two names.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name.ToLowerInvariant())
                {
                    // The guarded array cases must stay above the plain case for the same names. A
                    // section of the wrong type fails the guards, reaches the plain case and
                    // leaves its list null, which selects the built-in entries below.
                    case "axes" when property.Value.ValueKind == JsonValueKind.Array:
                        axes = ReadEntries(property.Value, "axis", "axes", names, log, ReadAxis);
                        break;
                    case "buttons" when property.Value.ValueKind == JsonValueKind.Array:
                        buttons = ReadEntries(property.Value, "button", "buttons", names, log, ReadButton);
                        break;
                    case "axes" or "buttons":
                        log($"{Prefix}\"{property.Name}\" must be an array, got {Describe(property.Value)}");
                        break;
                    case "note" or "comment":
                        break;
                    default:
                        log($"{Prefix}unknown field \"{property.Name}\" ignored");
                        break;
                }
            }

            // Null means that no array was found, whereas an empty array gives an empty list and
            // is respected: "buttons": [] yields a map with no buttons.
            var defaults = axes is null || buttons is null ? InputMap.CreateDefault() : null;
            if (axes is null)
            {
                log($"{Prefix}no usable \"axes\" array; using the built-in axes");
            }

            if (buttons is null)
            {
                log($"{Prefix}no usable \"buttons\" array; using the built-in buttons");
            }

            // defaults is set whenever either list is null, so the null-forgiving operators hold.
            // The casts give both sides of ?? a common type.
            return new InputMap(axes ?? (IEnumerable<InputAxisDefinition>)defaults!.Axes, buttons ?? (IEnumerable<InputButtonDefinition>)defaults!.Buttons);
        }
    }

    /// <summary>
    /// Runs the checks that axes and buttons share, then lets the read delegate build the
    /// definition. Entries keep their document order, and a rejected one leaves no gap in the
    /// result.
    /// </summary>
    private static List<T> ReadEntries<T>(
        JsonElement array,
        string kind,
        string section,
        HashSet<string> names,
        Action<string> log,
        Func<JsonElement, string, string, Action<string>, T> read)
    {
        var result = new List<T>();
        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            string where = $"{section}[{index}]";
            // Advanced before any continue, so the label matches the position in the array even
            // after skipped entries: if buttons[0] is a number, the next entry is still reported
            // as buttons[1].
            index++;
            if (item.ValueKind != JsonValueKind.Object)
            {
                log($"{Prefix}{where} must be an object, got {Describe(item)}; skipped");
                continue;
            }

            // The name is looked up ahead of the other fields because later messages about the
            // entry use it, and it may stand anywhere in the object.
            string? name = null;
            JsonElement? nameValue = null;
            foreach (var property in item.EnumerateObject())
            {
                if (string.Equals(property.Name, "name", StringComparison.OrdinalIgnoreCase))
                {
                    nameValue = property.Value;
                    name = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString() : null;
                    break;
                }
            }

            if (string.IsNullOrWhiteSpace(name))
            {
                // nameValue tells the two failures apart: it is set when a name field exists but
                // is unusable, such as 5 or a blank string, and stays null when there is none.
                log(nameValue is { } bad
                    ? $"{Prefix}{where} must have a non-empty string \"name\", got {Describe(bad)}; skipped"
                    : $"{Prefix}{where} has no \"name\"; skipped");
                continue;
            }

            // The name is claimed as written: surrounding spaces are not trimmed and count in the
            // comparison.
            if (!names.Add(name))
            {
                log($"{Prefix}{kind} '{name}' uses a name that is already defined; this {kind} is ignored");
                continue;
            }

            result.Add(read(item, name, $"{kind} '{name}'", log));
        }

        return result;
    }

    /// <summary>
    /// Applies the fields in document order to an immutable record, each with expression making a
    /// copy with a property changed. A field given twice therefore ends up with its last value, and
    /// a field left out keeps the default of InputAxisDefinition.
    /// </summary>
    private static InputAxisDefinition ReadAxis(JsonElement item, string name, string entry, Action<string> log)
    {
        var axis = new InputAxisDefinition(name);
        foreach (var property in item.EnumerateObject())
        {
            var value = property.Value;
            string field = property.Name;
            switch (field.ToLowerInvariant())
            {
                // ReadEntries has already dealt with name; it is listed here because it would
                // otherwise be reported as unknown.
                case "name" or "note" or "comment":
                    break;
                case "positivekeys":
                    axis = axis with { PositiveKeys = ReadNames<KeyCode>(value, entry, field, "key", log) };
                    break;
                case "negativekeys":
                    axis = axis with { NegativeKeys = ReadNames<KeyCode>(value, entry, field, "key", log) };
                    break;
                case "gamepadpositivebuttons":
                    axis = axis with { GamepadPositiveButtons = ReadNames<GamepadButton>(value, entry, field, "gamepad button", log) };
                    break;
                case "gamepadnegativebuttons":
                    axis = axis with { GamepadNegativeButtons = ReadNames<GamepadButton>(value, entry, field, "gamepad button", log) };
                    break;
                case "gamepadaxes":
                    axis = axis with { GamepadAxes = ReadAxisSources(value, entry, field, log) };
                    break;
                case "mouseaxis":
                    axis = axis with { MouseAxis = ReadMouseAxis(value, entry, field, log) };
                    break;
                case "mousesensitivity":
                    // Zero is refused because the movement is multiplied by this value and the
                    // mouse would have no effect. A negative value passes and reverses the
                    // direction.
                    axis = axis with
                    {
                        MouseSensitivity = ReadFloat(value, entry, field, v => v != 0f, "a non-zero number", InputAxisDefinition.DefaultMouseSensitivity, log),
                    };
                    break;
                case "deadzone":
                    // The upper bound excludes 1 because InputSystem.ApplyDeadZone divides by 1
                    // minus the dead zone.
                    axis = axis with
                    {
                        DeadZone = ReadFloat(value, entry, field, v => v is >= 0f and < 1f, "a number from 0 up to but not including 1", InputAxisDefinition.DefaultDeadZone, log),
                    };
                    break;
                case "sensitivity":
                    axis = axis with
                    {
                        Sensitivity = ReadFloat(value, entry, field, v => v > 0f, "a number above 0", InputAxisDefinition.DefaultSensitivity, log),
                    };
                    break;
                case "gravity":
                    axis = axis with
                    {
                        Gravity = ReadFloat(value, entry, field, v => v > 0f, "a number above 0", InputAxisDefinition.DefaultGravity, log),
                    };
                    break;
                case "snap":
                    // A wrongly typed value such as "yes" or 1 gives true here, while the same
                    // mistake in invert gives false.
                    axis = axis with { Snap = ReadBool(value, entry, field, true, log) };
                    break;
                case "invert":
                    axis = axis with { Invert = ReadBool(value, entry, field, false, log) };
                    break;
                default:
                    log($"{Prefix}{entry}: unknown field \"{field}\" ignored");
                    break;
            }
        }

        return axis;
    }

    /// <summary>
    /// Works like ReadAxis, except that gamepadAxis takes a single source which may carry its own
    /// threshold, so that one field can set two properties.
    /// </summary>
    private static InputButtonDefinition ReadButton(JsonElement item, string name, string entry, Action<string> log)
    {
        var button = new InputButtonDefinition(name);
        foreach (var property in item.EnumerateObject())
        {
            var value = property.Value;
            string field = property.Name;
            switch (field.ToLowerInvariant())
            {
                case "name" or "note" or "comment":
                    break;
                case "keys":
                    button = button with { Keys = ReadNames<KeyCode>(value, entry, field, "key", log) };
                    break;
                case "gamepadbuttons":
                    button = button with { GamepadButtons = ReadNames<GamepadButton>(value, entry, field, "gamepad button", log) };
                    break;
                case "mousebuttons":
                    button = button with { MouseButtons = ReadMouseButtons(value, entry, field, log) };
                    break;
                // An explicit null means no axis and passes without a message. This case must
                // precede the unguarded one, where ReadAxisSource would report null as a bad
                // source.
                case "gamepadaxis" when value.ValueKind == JsonValueKind.Null:
                    break;
                case "gamepadaxis":
                    if (ReadAxisSource(value, entry, field, allowThreshold: true, log, out var source, out float threshold))
                    {
                        button = button with { GamepadAxis = source, AxisThreshold = threshold };
                    }

                    break;
                default:
                    log($"{Prefix}{entry}: unknown field \"{field}\" ignored");
                    break;
            }
        }

        return button;
    }

    /// <summary>
    /// Accepts a list of names or one bare name, so "keys": "E" and "keys": ["E"] give the same
    /// result. Unknown items are logged and dropped one at a time, repeats are dropped silently,
    /// and the rest keep their order.
    /// </summary>
    private static T[] ReadNames<T>(JsonElement value, string entry, string field, string what, Action<string> log)
        where T : struct, Enum
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return TryParseName(value.GetString(), out T single) ? [single] : ReportUnknown<T>(value, entry, field, what, log);
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            log($"{Prefix}{entry}: \"{field}\" must be a list of {what} names, got {Describe(value)}; ignored");
            return [];
        }

        var result = new List<T>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && TryParseName(item.GetString(), out T parsed))
            {
                if (!result.Contains(parsed))
                {
                    result.Add(parsed);
                }
            }
            else
            {
                ReportUnknown<T>(item, entry, field, what, log);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Returns an empty array so that ReadNames can use the call as its result for a lone bad name;
    /// inside the list loop the return value is discarded.
    /// </summary>
    private static T[] ReportUnknown<T>(JsonElement value, string entry, string field, string what, Action<string> log)
    {
        log($"{Prefix}{entry}: unknown {what} {Describe(value)} in \"{field}\"; ignored");
        return [];
    }

    /// <summary>Only the enum's own names, in any case: no numbers, no comma lists, never None.</summary>
    internal static bool TryParseName<T>(string? text, out T value)
        where T : struct, Enum
    {
        if (!string.IsNullOrWhiteSpace(text))
        {
            string trimmed = text.Trim();
            // Enum.Parse alone would accept numeric text and comma-separated lists, so the text
            // has to equal a declared name first. The declared spelling is then parsed, not the
            // input.
            foreach (string name in Enum.GetNames<T>())
            {
                if (string.Equals(name, trimmed, StringComparison.OrdinalIgnoreCase) && name != "None")
                {
                    value = Enum.Parse<T>(name);
                    return true;
                }
            }
        }

        value = default;
        return false;
    }

    /// <summary>
    /// Maps each item to 0, 1 or 2, with -1 as the marker for anything else, so numbers and names
    /// share the checks below: [0, "Left", 7] gives a single 0 and one message about 7. Unlike
    /// ReadNames, it refuses a value outside a list.
    /// </summary>
    private static int[] ReadMouseButtons(JsonElement value, string entry, string field, Action<string> log)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            log($"{Prefix}{entry}: \"{field}\" must be a list of mouse buttons (0, 1, 2 or Left, Right, Middle), got {Describe(value)}; ignored");
            return [];
        }

        var result = new List<int>();
        foreach (var item in value.EnumerateArray())
        {
            // The cast to uint turns a negative number into a very large one, so a single
            // comparison rejects both ends of the range. A fraction such as 1.5 fails TryGetInt32.
            int button = item.ValueKind switch
            {
                JsonValueKind.Number when item.TryGetInt32(out int n) && (uint)n < InputLimits.MouseButtonCount => n,
                JsonValueKind.String => item.GetString()?.Trim().ToLowerInvariant() switch
                {
                    "left" => 0,
                    "right" => 1,
                    "middle" => 2,
                    _ => -1,
                },
                _ => -1,
            };

            if (button < 0)
            {
                log($"{Prefix}{entry}: unknown mouse button {Describe(item)} in \"{field}\" (use 0, 1, 2 or Left, Right, Middle); ignored");
            }
            else if (!result.Contains(button))
            {
                result.Add(button);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Accepts one source or a list of them, each as a bare name or an object. Repeats are kept, so
    /// the same stick may be listed twice with different pads or scales.
    /// </summary>
    private static InputGamepadAxisSource[] ReadAxisSources(JsonElement value, string entry, string field, Action<string> log)
    {
        if (value.ValueKind is JsonValueKind.Object or JsonValueKind.String)
        {
            // Sources of an axis take no threshold: with allowThreshold false the field is
            // reported as unknown, and the out value is discarded.
            return ReadAxisSource(value, entry, field, allowThreshold: false, log, out var single, out _) ? [single] : [];
        }

        if (value.ValueKind != JsonValueKind.Array)
        {
            log($"{Prefix}{entry}: \"{field}\" must be a list of gamepad axis sources, got {Describe(value)}; ignored");
            return [];
        }

        var result = new List<InputGamepadAxisSource>();
        foreach (var item in value.EnumerateArray())
        {
            if (ReadAxisSource(item, entry, field, allowThreshold: false, log, out var source, out _))
            {
                result.Add(source);
            }
        }

        return [.. result];
    }

    /// <summary>Accepts <c>"LeftX"</c> or <c>{ "axis": "LeftX", "pad": -1, "scale": 1 }</c>.</summary>
    private static bool ReadAxisSource(
        JsonElement value,
        string entry,
        string field,
        bool allowThreshold,
        Action<string> log,
        out InputGamepadAxisSource source,
        out float threshold)
    {
        // Out parameters need a value on every path. LeftX carries no meaning here, so callers
        // must use source only when the method returns true.
        source = new InputGamepadAxisSource(GamepadAxis.LeftX);
        threshold = InputButtonDefinition.DefaultAxisThreshold;
        if (value.ValueKind == JsonValueKind.String)
        {
            if (TryParseName(value.GetString(), out GamepadAxis named))
            {
                source = new InputGamepadAxisSource(named);
                return true;
            }

            log($"{Prefix}{entry}: unknown gamepad axis {Describe(value)} in \"{field}\"; ignored");
            return false;
        }

        if (value.ValueKind != JsonValueKind.Object)
        {
            log($"{Prefix}{entry}: \"{field}\" entries must be objects like {{ \"axis\": \"LeftX\" }}, got {Describe(value)}; ignored");
            return false;
        }

        // Nullable so that a missing axis can be told from a parsed one. Pad, scale and threshold
        // have defaults to fall back on; the axis has none.
        GamepadAxis? axis = null;
        int pad = InputGamepadAxisSource.AnyPad;
        float scale = 1f;
        foreach (var property in value.EnumerateObject())
        {
            var v = property.Value;
            string sub = $"{field}.{property.Name}";
            switch (property.Name.ToLowerInvariant())
            {
                case "axis":
                    if (v.ValueKind == JsonValueKind.String && TryParseName(v.GetString(), out GamepadAxis parsed))
                    {
                        axis = parsed;
                    }
                    else
                    {
                        log($"{Prefix}{entry}: unknown gamepad axis {Describe(v)} in \"{field}\"; this source is ignored");
                        // Without a valid axis the source is useless, so reading stops here and
                        // the remaining fields of the object are not checked.
                        return false;
                    }

                    break;
                case "pad":
                    // A bad pad index does not cost the whole source: 4 is logged, as pads run
                    // from 0 to 3, and the source is still kept.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int p) && p >= -1 && p < InputLimits.MaxGamepads)
                    {
                        pad = p;
                    }
                    else
                    {
                        log($"{Prefix}{entry}: \"{sub}\" must be -1 (any pad) or a pad index from 0 to {InputLimits.MaxGamepads - 1}, got {Describe(v)}; using -1");
                    }

                    break;
                case "scale":
                    scale = ReadFloat(v, entry, sub, s => s != 0f, "a non-zero number", 1f, log);
                    break;
                // The threshold is compared with the scaled reading and has to be positive, so the
                // negative half of a stick needs a negative scale: a reading of -0.8 with scale -1
                // becomes 0.8 and passes a threshold of 0.5.
                case "threshold" when allowThreshold:
                    threshold = ReadFloat(v, entry, sub, t => t is > 0f and <= 1f, "a number above 0 and at most 1", InputButtonDefinition.DefaultAxisThreshold, log);
                    break;
                case "note" or "comment":
                    break;
                default:
                    log($"{Prefix}{entry}: unknown field \"{sub}\" ignored");
                    break;
            }
        }

        if (axis is null)
        {
            log($"{Prefix}{entry}: \"{field}\" entry has no \"axis\"; ignored");
            return false;
        }

        source = new InputGamepadAxisSource(axis.Value, pad, scale);
        return true;
    }

    /// <summary>
    /// Null selects no mouse axis without a message. The text "None" gives the same result but is
    /// logged, since TryParseName refuses that name.
    /// </summary>
    private static MouseAxis ReadMouseAxis(JsonElement value, string entry, string field, Action<string> log)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            return MouseAxis.None;
        }

        if (value.ValueKind == JsonValueKind.String && TryParseName(value.GetString(), out MouseAxis axis))
        {
            return axis;
        }

        log($"{Prefix}{entry}: unknown mouse axis {Describe(value)} in \"{field}\" (use MouseX, MouseY or Wheel); ignored");
        return MouseAxis.None;
    }

    private static float ReadFloat(
        JsonElement value,
        string entry,
        string field,
        Func<float, bool> valid,
        string expected,
        float fallback,
        Action<string> log)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d))
        {
            // The checks run after narrowing to float, because that is the value stored. 1e39
            // becomes infinity and is refused, and 0.99999999 rounds to 1, which fails a check for
            // less than 1.
            float f = (float)d;
            if (float.IsFinite(f) && valid(f))
            {
                return f;
            }
        }

        // The invariant culture prints the fallback as 0.5 even where the system writes 0,5, so
        // the message matches JSON notation.
        log($"{Prefix}{entry}: \"{field}\" must be {expected}, got {Describe(value)}; using {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    private static bool ReadBool(JsonElement value, string entry, string field, bool fallback, Action<string> log)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                log($"{Prefix}{entry}: \"{field}\" must be true or false, got {Describe(value)}; using {(fallback ? "true" : "false")}");
                return fallback;
        }
    }

    /// <summary>
    /// Quotes the value as it stands in the document, so strings keep their quotation marks and "5"
    /// can be told from 5. Text over 60 characters is cut to 57 plus three dots, which keeps the
    /// result within 60.
    /// </summary>
    private static string Describe(JsonElement value)
    {
        string text = value.GetRawText();
        return text.Length <= 60 ? text : string.Concat(text.AsSpan(0, 57), "...");
    }
}
