namespace Dentworks.Engine;

/// <summary>A joint limit: metres for linear limits, degrees for angular ones.</summary>
public struct SoftJointLimit
{
    public float Limit;
    public float Bounciness;
}
