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
    public void A_broken_tensor_gets_moments_a_real_body_could_have(float m11, float m12, float m22, float m23, float m33)
    {
        var sane = PhysicsBody.Sane(new JSymmetricMatrix(m11, m12, 0f, m22, m23, m33), 12f);

        var (x, y, z) = (sane.M11, sane.M22, sane.M33);
        Assert.True(x > 0f && y > 0f && z > 0f, $"moments {x}, {y}, {z}");
        Assert.True(x + y >= z && y + z >= x && x + z >= y, $"moments {x}, {y}, {z} break the triangle inequality");
        Assert.True(MathF.Min(x, MathF.Min(y, z)) >= PhysicsBody.MinInertiaShare * MathF.Max(x, MathF.Max(y, z)) * 0.999f);
    }
}
