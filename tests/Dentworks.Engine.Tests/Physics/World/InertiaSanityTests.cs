using System.Numerics;
using Jitter2.LinearMath;

namespace Dentworks.Engine.Tests;

/// <summary>What a body's inertia becomes when its shapes give a tensor no real body can have.</summary>
public class InertiaSanityTests
{
    [Fact]
    public void A_usable_tensor_is_kept_as_it_is()
    {
        var tensor = new JSymmetricMatrix(1f, 0.1f, 0f, 2f, 0f, 2.5f);

        var sane = PhysicsBody.Sane(tensor, 10f);

        Assert.Equal((tensor.M11, tensor.M12, tensor.M22, tensor.M33), (sane.M11, sane.M12, sane.M22, sane.M33));
    }

    [Theory]
    [InlineData(2638f, 0f, 5477f, 0f, 0f)] // a dented van's hull: nothing resisted roll
    [InlineData(3f, 0f, 4f, 0f, -1f)] // a moment below zero
    [InlineData(1f, 2f, 1f, 0f, 1f)] // not positive definite
    [InlineData(0f, 0f, 0f, 0f, 0f)] // no inertia at all
    [InlineData(500f, 495f, 500f, 0f, 500f)] // a healthy diagonal, but one principal axis all but free
    [InlineData(600f, 0f, 400f, 195f, 100f)] // the same through the other product
    public void A_broken_tensor_gets_moments_a_real_body_could_have(float m11, float m12, float m22, float m23, float m33)
    {
        var sane = PhysicsBody.Sane(new JSymmetricMatrix(m11, m12, 0f, m22, m23, m33), 12f);

        var (x, y, z) = (sane.M11, sane.M22, sane.M33);
        Assert.True(x > 0f && y > 0f && z > 0f, $"moments {x}, {y}, {z}");
        Assert.True(x + y >= z && y + z >= x && x + z >= y, $"moments {x}, {y}, {z} break the triangle inequality");
        Assert.True(MathF.Min(x, MathF.Min(y, z)) >= PhysicsBody.MinInertiaShare * MathF.Max(x, MathF.Max(y, z)) * 0.999f);
        Assert.True(PhysicsBody.SmallestEigenvalue(sane) >= PhysicsBody.MinInertiaShare * MathF.Max(x, MathF.Max(y, z)) * 0.999f);
    }

    [Theory]
    [InlineData(1f, 2f, 3f, 0f)]
    [InlineData(4f, 9f, 0.05f, 30f)]
    [InlineData(10f, 10f, 10f, 70f)]
    public void The_least_principal_moment_is_found_however_the_axes_are_turned(float a, float b, float c, float degrees)
    {
        // diag(a, b, c) turned about a skew axis: the same moments, spread over all six entries.
        var r = Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 2f, 0.5f)), degrees * MathF.PI / 180f);
        var d = new Matrix4x4(a, 0, 0, 0, 0, b, 0, 0, 0, 0, c, 0, 0, 0, 0, 1);
        var m = Matrix4x4.Transpose(r) * d * r;
        var tensor = new JSymmetricMatrix(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);

        Assert.Equal(MathF.Min(a, MathF.Min(b, c)), PhysicsBody.SmallestEigenvalue(tensor), 1e-3f);
    }
}
