namespace Dentworks.Engine;

/// <summary>A named value of an <see cref="AnimatorController"/> that transitions test; each animator keeps its own values.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    public float DefaultFloat { get; set; }

    public int DefaultInt { get; set; }

    /// <summary>Start value of a bool (and of a trigger, normally false).</summary>
    public bool DefaultBool { get; set; }
}
