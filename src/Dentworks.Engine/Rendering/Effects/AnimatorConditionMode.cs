namespace Dentworks.Engine;

/// <summary>The test an <see cref="AnimatorCondition"/> makes on its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,

    /// <summary>Bool false.</summary>
    IfNot,

    /// <summary>Float or int above the threshold.</summary>
    Greater,

    /// <summary>Float or int below the threshold.</summary>
    Less,

    /// <summary>Int equal to the threshold.</summary>
    Equal,

    /// <summary>Int not equal to the threshold.</summary>
    NotEqual,
}
