namespace Dentworks.Engine;

/// <summary>One test of a transition on a parameter; a transition goes when all of its conditions hold.</summary>
public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
