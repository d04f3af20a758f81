using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Dentworks.Engine;

/// <summary>
/// Checks a loaded settings asset against the ranges written next to its fields (<see cref="ValidRangeAttribute"/>)
/// and puts the field's default in place of every value outside them. Numbers must also be finite and enums one of
/// their named values, ranged or not. Plain records and structs inside the asset are checked the same way, field by
/// field; references to other assets and templates are left to the store, except that an empty one with a
/// <see cref="DefaultPathAttribute"/> is filled from its default path.
/// </summary>
public static class SettingsValidator
{
    private const int MaxDepth = 8;
    private const float MaxCurveTime = 1e6f;

    private static readonly ConcurrentDictionary<Type, Member[]> Members = new();

    /// <summary>
    /// Validates <paramref name="asset"/> in place against <paramref name="defaults"/> (a fresh instance of the same
    /// type). Each replaced value is reported once through <paramref name="report"/>, naming
    /// <paramref name="source"/> (the file), the field and its range. Returns how many values were replaced.
    /// </summary>
    public static int Validate(object asset, object? defaults, string source, Action<string> report, Func<string, Type, object?>? resolve = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(report);
        var context = new Context(source ?? "", report, resolve, fill: false);
        Walk(asset, defaults ?? CreateDefault(asset.GetType()), asset.GetType().Name, context, 0);
        return context.Replaced;
    }

    /// <summary>Fills the empty references of <paramref name="asset"/> that have default paths, without reporting:
    /// the asset stands in for a missing or broken file, which has already been reported.</summary>
    public static void FillDefaultReferences(object asset, Func<string, Type, object?> resolve)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(resolve);
        var context = new Context("", _ => { }, resolve, fill: true);
        foreach (var member in MembersOf(asset.GetType()))
        {
            if (member.DefaultPaths is not null)
            {
                FillReference(asset, member, asset.GetType().Name, context);
            }
        }
    }

    /// <summary>What a member at a JSON path (<c>Engine.MaxRPM</c>, matched without case) may hold, for messages.</summary>
    public static string Describe(Type type, IReadOnlyList<string> path)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(path);
        Member? member = null;
        foreach (var name in path)
        {
            member = Array.Find(MembersOf(type), m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase));
            if (member is null)
            {
                return "a value of the right type";
            }

            type = member.Type;
        }

        return member is null ? "an object" : Expected(member);
    }

    private static void Walk(object value, object? defaults, string path, Context context, int depth)
    {
        if (depth > MaxDepth)
        {
            return;
        }

        foreach (var member in MembersOf(value.GetType()))
        {
            var current = member.Get(value);
            var fallback = defaults is null ? null : member.Get(defaults);
            var where = path + "." + member.Name;
            if (member.DefaultPaths is not null)
            {
                FillReference(value, member, path, context);
                continue;
            }

            var before = context.Replaced;
            if (IsBad(member, current, fallback, where, context, depth))
            {
                member.Set(value, Copy(fallback));
                context.Replaced++;
            }
            else if (context.Replaced != before && member.Type.IsValueType)
            {
                // A struct is repaired as a boxed copy: write it back.
                member.Set(value, current);
            }
        }
    }

    // True when the value must be replaced by the default; nested records and structs are repaired in place.
    private static bool IsBad(Member member, object? current, object? fallback, string where, Context context, int depth)
    {
        var type = member.Type;
        var range = member.Range;
        switch (current)
        {
            case float f:
                return Refuse(!float.IsFinite(f) || !InRange(range, f), member, f, fallback, where, context);
            case double d:
                return Refuse(!double.IsFinite(d) || !InRange(range, d), member, d, fallback, where, context);
            case int or long or short or byte or uint:
                return Refuse(!InRange(range, Convert.ToDouble(current, CultureInfo.InvariantCulture)), member, current, fallback, where, context);
            case Enum e:
                return Refuse(!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, e), member, Convert.ToInt64(e, CultureInfo.InvariantCulture), fallback, where, context);
            case Vector2 v:
                return Refuse(!Good(v.X, range) || !Good(v.Y, range), member, v, fallback, where, context);
            case Vector3 v:
                return Refuse(!Good(v.X, range) || !Good(v.Y, range) || !Good(v.Z, range), member, v, fallback, where, context);
            case Vector4 v:
                return Refuse(!Good(v.X, range) || !Good(v.Y, range) || !Good(v.Z, range) || !Good(v.W, range), member, v, fallback, where, context);
            case Quaternion q:
                return Refuse(!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W), member, q, fallback, where, context);
            case float[] array:
                return Refuse(Array.Exists(array, x => !Good(x, range)), member, Join(array), fallback, where, context);
            case AnimationCurve curve:
                // The range is of the curve's values; its times must be finite and within a million either way.
                return Refuse(Array.Exists(curve.Keys, k => !(MathF.Abs(k.Time) <= MaxCurveTime) || !Good(k.Value, range)), member, "a curve with a key out of range", fallback, where, context);
            case null:
                // A record left out or written as null: its default, if it has one, is what the code expects to find.
                return fallback is not null && IsRecord(type) && Refuse(true, member, "null", fallback, where, context);
            case string or EngineObject or Delegate or IEnumerable:
                return false;
            default:
                if (IsRecord(type))
                {
                    Walk(current, fallback ?? CreateDefault(type), where, context, depth + 1);
                }
                else if (type.IsValueType && !type.IsPrimitive)
                {
                    Walk(current, fallback ?? CreateDefault(type), where, context, depth + 1);
                }

                return false;
        }
    }

    private static void FillReference(object owner, Member member, string path, Context context)
    {
        if (context.Resolve is null)
        {
            return;
        }

        var current = member.Get(owner);
        var empty = current is null || (current is ICollection { Count: 0 });
        if (!empty)
        {
            return;
        }

        var paths = member.DefaultPaths!;
        var item = ItemType(member.Type);
        if (item is null)
        {
            // Quietly: a reference that is empty because its path was wrong has been reported as that already, and
            // one left out simply means the shipped asset.
            if (context.Resolve(paths[0], member.Type) is { } resolved)
            {
                member.Set(owner, resolved);
            }

            return;
        }

        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
        foreach (var each in paths)
        {
            if (context.Resolve(each, item) is { } resolved)
            {
                list.Add(resolved);
            }
        }

        if (list.Count == 0)
        {
            return;
        }

        if (member.Type.IsArray)
        {
            var array = Array.CreateInstance(item, list.Count);
            list.CopyTo(array, 0);
            member.Set(owner, array);
        }
        else
        {
            member.Set(owner, list);
        }

        Note(context, $"{context.Source}: {path}.{member.Name} is empty; using the shipped list ({string.Join(", ", paths)}).");
    }

    private static void Note(Context context, string message)
    {
        if (!context.Fill)
        {
            context.Report(message);
            context.Replaced++;
        }
    }

    private static bool Refuse(bool bad, Member member, object? value, object? fallback, string where, Context context)
    {
        if (bad)
        {
            context.Report(string.Create(CultureInfo.InvariantCulture, $"{context.Source}: {where} = {Show(value)} is not allowed (must be {Expected(member)}); using {Show(fallback)}."));
        }

        return bad;
    }

    private static string Expected(Member member)
    {
        var type = member.Type;
        if (type.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(type));
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return "a resource path or null";
        }

        if (ItemType(type) is { } item && typeof(EngineObject).IsAssignableFrom(item))
        {
            return "a list of resource paths";
        }

        var range = member.Range;
        var what = type == typeof(float) || type == typeof(double) ? "a number"
            : type == typeof(int) || type == typeof(long) ? "a whole number"
            : type == typeof(bool) ? "true or false"
            : type == typeof(string) ? "a string"
            : type == typeof(float[]) ? "a list of numbers"
            : type == typeof(AnimationCurve) ? "a curve of values"
            : type == typeof(Vector2) || type == typeof(Vector3) ? "a vector of numbers"
            : type.IsArray || typeof(IEnumerable).IsAssignableFrom(type) ? "a list"
            : "an object";
        return range is null ? (what == "a number" ? "a finite number" : what) : $"{what} from {range}";
    }

    private static bool InRange(ValidRangeAttribute? range, double value) => range is null || range.Contains(value);

    private static bool Good(float value, ValidRangeAttribute? range) => float.IsFinite(value) && InRange(range, value);

    private static string Show(object? value) => value switch
    {
        null => "null",
        float f => f.ToString("G7", CultureInfo.InvariantCulture),
        double d => d.ToString("G7", CultureInfo.InvariantCulture),
        float[] array => Join(array),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static string Join(float[] array) => "[" + string.Join(", ", array.Select(x => x.ToString("G7", CultureInfo.InvariantCulture))) + "]";

    // Defaults are handed out once per validation, but arrays and curves may be shared by the default instance's
    // owner later: give the asset its own copy.
    private static object? Copy(object? value) => value switch
    {
        float[] array => array.Clone(),
        _ => value,
    };

    private static bool IsRecord(Type type)
        => type.IsClass && !type.IsAbstract && type != typeof(string) && !typeof(EngineObject).IsAssignableFrom(type)
            && !typeof(Delegate).IsAssignableFrom(type) && !typeof(IEnumerable).IsAssignableFrom(type) && type != typeof(AnimationCurve)
            && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;

    private static object? CreateDefault(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception)
        {
            return null;
        }
    }

    private static Type? ItemType(Type type)
    {
        if (type.IsSZArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericArguments() is [var argument] && typeof(IEnumerable).IsAssignableFrom(type) ? argument : null;
    }

    private static Member[] MembersOf(Type type) => Members.GetOrAdd(type, static t =>
    {
        var list = new List<Member>();
        foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (!field.IsInitOnly)
            {
                list.Add(new Member(field.Name, field.FieldType, field, null));
            }
        }

        foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0
                && property.GetMethod!.IsPublic && property.SetMethod!.IsPublic && property.DeclaringType != typeof(EngineObject))
            {
                list.Add(new Member(property.Name, property.PropertyType, null, property));
            }
        }

        return [.. list];
    });

    private sealed class Context(string source, Action<string> report, Func<string, Type, object?>? resolve, bool fill)
    {
        public string Source { get; } = source;

        public Action<string> Report { get; } = report;

        public Func<string, Type, object?>? Resolve { get; } = resolve;

        public bool Fill { get; } = fill;

        public int Replaced { get; set; }
    }

    private sealed class Member(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        public string Name { get; } = name;

        public Type Type { get; } = type;

        public ValidRangeAttribute? Range { get; } = ((MemberInfo?)field ?? property)!.GetCustomAttribute<ValidRangeAttribute>();

        public IReadOnlyList<string>? DefaultPaths { get; } = ((MemberInfo?)field ?? property)!.GetCustomAttribute<DefaultPathAttribute>()?.Paths is { Count: > 0 } paths ? paths : null;

        public object? Get(object owner) => field is not null ? field.GetValue(owner) : property!.GetValue(owner);

        public void Set(object owner, object? value)
        {
            if (value is null && Type.IsValueType && Nullable.GetUnderlyingType(Type) is null)
            {
                value = Activator.CreateInstance(Type);
            }

            if (field is not null)
            {
                field.SetValue(owner, value);
            }
            else
            {
                property!.SetValue(owner, value);
            }
        }

    }
}
