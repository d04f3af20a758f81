namespace Dentworks.Engine;

/// <summary>
/// The curves that drive one property of one object in an <see cref="AnimationClip"/>. Components without a
/// curve keep the value the object had when the animator or player first bound to it.
/// </summary>
public sealed class AnimationTrack
{
    private readonly AnimationCurve?[] curves;

    internal AnimationTrack(string path, AnimatedProperty property, string propertyName)
    {
        Path = path;
        Property = property;
        PropertyName = propertyName;
        curves = new AnimationCurve?[ComponentCount(property)];
    }

    /// <summary>Names of the children from the animated object down to the target, separated by '/'; "" for the object itself.</summary>
    public string Path { get; }

    public AnimatedProperty Property { get; }

    /// <summary>The material property for <see cref="AnimatedProperty.MaterialColor"/> and <see cref="AnimatedProperty.MaterialFloat"/>, else "".</summary>
    public string PropertyName { get; }

    public int Components => curves.Length;

    public AnimationCurve? GetCurve(int component) => (uint)component < (uint)curves.Length ? curves[component] : null;

    /// <summary>Seconds of the last key over all curves.</summary>
    public float LastKeyTime
    {
        get
        {
            var last = 0f;
            foreach (var curve in curves)
            {
                if (curve is { Length: > 0 })
                {
                    last = Math.Max(last, curve[curve.Length - 1].Time);
                }
            }

            return last;
        }
    }

    /// <summary>How many curves a property takes.</summary>
    public static int ComponentCount(AnimatedProperty property) => property switch
    {
        AnimatedProperty.LocalRotation or AnimatedProperty.MaterialColor => 4,
        AnimatedProperty.Active or AnimatedProperty.MaterialFloat => 1,
        _ => 3,
    };

    internal void SetCurve(int component, AnimationCurve? curve) => curves[component] = curve;

    /// <summary>The track's value at <paramref name="time"/>; components without a curve keep <paramref name="rest"/>.</summary>
    internal Vector4 Sample(float time, Vector4 rest)
    {
        var value = rest;
        for (var i = 0; i < curves.Length; i++)
        {
            if (curves[i] is { } curve)
            {
                var v = curve.Evaluate(time);
                switch (i)
                {
                    case 0:
                        value.X = v;
                        break;
                    case 1:
                        value.Y = v;
                        break;
                    case 2:
                        value.Z = v;
                        break;
                    default:
                        value.W = v;
                        break;
                }
            }
        }

        return value;
    }

    internal AnimationTrack Copy()
    {
        var copy = new AnimationTrack(Path, Property, PropertyName);
        Array.Copy(curves, copy.curves, curves.Length);
        return copy;
    }
}
