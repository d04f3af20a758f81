/*
 * Checks the rotation helpers used on System.Numerics quaternions: building from Euler angles, an
 * axis, a look direction or a pair of vectors, reading Euler angles back, and measuring or
 * limiting turns. The convention is left-handed with Y up and +Z forward, and Euler angles apply
 * roll (Z), then pitch (X), then yaw (Y). Later tests build their inputs with Quaternion.Euler, so
 * when many fail together, look first at the Euler tests at the top. Rotations are mostly compared
 * through MathAssert, because q and -q turn vectors identically.
 */
using System.Numerics;

namespace Dentworks.Engine.Tests;

public class QuaternionExtensionsTests
{
    public static TheoryData<Vector3, Vector3, Vector3> EulerTurns => new()
    {
        // Euler angles, vector, where it ends up. Left-handed, Y up, +Z forward.
        { new Vector3(0, 90, 0), Vector3.Forward, Vector3.Right },
        { new Vector3(0, -90, 0), Vector3.Forward, Vector3.Left },
        { new Vector3(90, 0, 0), Vector3.Forward, Vector3.Down },
        { new Vector3(-90, 0, 0), Vector3.Forward, Vector3.Up },
        { new Vector3(0, 0, 90), Vector3.Right, Vector3.Up },
        { new Vector3(0, 180, 0), Vector3.Right, Vector3.Left },
        // Pitch is applied before yaw: nose down 90 stays down whatever the heading.
        { new Vector3(90, 90, 0), Vector3.Forward, Vector3.Down },
        // Roll is applied before pitch: right rolls up, then pitches over to forward.
        { new Vector3(90, 0, 90), Vector3.Right, Vector3.Forward },
        { new Vector3(0, 90, 0), Vector3.Right, Vector3.Back },
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void Euler_follows_the_engine_axes(Vector3 euler, Vector3 vector, Vector3 expected)
    {
        // The two lines use different Euler overloads and different ways of turning a vector, so
        // both pairs are held to the same convention.
        MathAssert.Near(expected, Vector3.Transform(vector, Quaternion.Euler(euler)));
        MathAssert.Near(expected, Quaternion.Euler(euler.X, euler.Y, euler.Z).Rotate(vector));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-10f, 200f, 5f)]
    [InlineData(80f, -30f, -170f)]
    public void Euler_applies_roll_then_pitch_then_yaw(float x, float y, float z)
    {
        // The product reads from right to left: the Z turn acts first and the Y turn last.
        Quaternion expected = Quaternion.AngleAxis(y, Vector3.Up) * Quaternion.AngleAxis(x, Vector3.Right) * Quaternion.AngleAxis(z, Vector3.Forward);
        MathAssert.SameRotation(expected, Quaternion.Euler(x, y, z), 1e-3f);
    }

    [Fact]
    public void Products_apply_the_right_hand_factor_first()
    {
        Quaternion parent = Quaternion.Euler(0f, 90f, 0f);
        Quaternion local = Quaternion.Euler(90f, 0f, 0f);
        // Three unequal components, so no symmetry can hide a swapped order.
        var v = new Vector3(0.3f, -1.2f, 2f);

        MathAssert.Near(Vector3.Transform(Vector3.Transform(v, local), parent), Vector3.Transform(v, parent * local));
        // Local pitch down, then the parent's yaw: forward ends up pointing down, not right.
        MathAssert.Near(Vector3.Down, Vector3.Transform(Vector3.Forward, parent * local));
    }

    /// <summary>
    /// Pitch here stays within 90° of level and every angle lies in [0, 360), the range EulerAngles
    /// reports. That is why each angle can be compared on its own.
    /// </summary>
    public static TheoryData<float, float, float> EulerTable => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 45f, 90f, 135f },
        { 80f, 359f, 1f },
        { 280f, 10f, 350f },
        { 300f, 180f, 180f },
        { 0f, 270f, 0f },
        { 15f, 0f, 270f },
        { 89f, 45f, 10f },
        { 271f, 123f, 321f },
    };

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void EulerAngles_reads_back_the_angles_it_was_built_from(float x, float y, float z)
    {
        Vector3 angles = Quaternion.Euler(x, y, z).EulerAngles;

        // Compared modulo 360 because rounding may turn an angle of 0 into one just under 360.
        MathAssert.SameAngle(x, angles.X);
        MathAssert.SameAngle(y, angles.Y);
        MathAssert.SameAngle(z, angles.Z);
        AssertCanonical(angles);
    }

    /// <summary>
    /// One rotation has several sets of angles: (120, 30, 40) is the same as (60, 210, 220). These
    /// rows therefore compare the rebuilt rotation, not the angles. The rows just short of 90 sit
    /// where yaw and roll are almost impossible to separate, and a careless cutoff there would lose
    /// accuracy.
    /// </summary>
    [Theory]
    [InlineData(120f, 30f, 40f)]
    [InlineData(-135f, 10f, 200f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 10f, 40f)]
    [InlineData(270f, 0f, 45f)]
    [InlineData(89.99f, 30f, 20f)]
    [InlineData(89.95f, 200f, 77f)]
    [InlineData(-89.97f, 10f, 300f)]
    [InlineData(720f, -720f, 1080f)]
    public void EulerAngles_rebuilds_the_same_rotation_outside_the_canonical_range_and_at_gimbal_lock(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 angles = q.EulerAngles;

        MathAssert.SameRotation(q, Quaternion.Euler(angles), 0.005f);
        AssertCanonical(angles);
    }

    /// <summary>
    /// Looking straight up or down, yaw and roll turn about the same line, so only their
    /// combination can be recovered, and it is all reported as yaw. At pitch 90 that is 30 - 20 =
    /// 10, and at -90 it is 30 + 20 = 50.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f, 10f)]
    [InlineData(-90f, 30f, 20f, 50f)]
    public void EulerAngles_at_gimbal_lock_reports_zero_roll(float x, float y, float z, float yaw)
    {
        Vector3 angles = Quaternion.Euler(x, y, z).EulerAngles;
        MathAssert.SameAngle(x, angles.X);
        MathAssert.SameAngle(yaw, angles.Y);
        Assert.Equal(0f, angles.Z);
    }

    [Fact]
    public void EulerAngles_agrees_with_the_forward_right_up_definition()
    {
        var random = new RandomNumbers(17);
        for (int i = 0; i < 2000; i++)
        {
            Quaternion q = random.Rotation;
            Vector3 forward = q.Rotate(Vector3.Forward);
            Vector3 right = q.Rotate(Vector3.Right);
            Vector3 up = q.Rotate(Vector3.Up);
            // Beyond about 82° of pitch the horizontal part of forward is so short that the Atan2
            // formulas below magnify rounding errors, so those samples are left out.
            if (MathF.Abs(forward.Y) > 0.99f)
            {
                continue;
            }

            Vector3 angles = q.EulerAngles;
            // Positive pitch tips the nose down, hence the minus sign.
            MathAssert.SameAngle(MathF.Asin(-forward.Y) * Mathf.Rad2Deg, angles.X);
            MathAssert.SameAngle(MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg, angles.Y);
            // The heights of the turned right and up axes are sin(roll) and cos(roll), both
            // multiplied by cos(pitch). That common factor cancels in Atan2 as long as it is
            // positive, which holds within ±90°.
            MathAssert.SameAngle(MathF.Atan2(right.Y, up.Y) * Mathf.Rad2Deg, angles.Z);
        }
    }

    /// <summary>
    /// The rule for angles returned by EulerAngles: each in [0, 360), with pitch no more than 90°
    /// from level, so 0 to 90 or 270 to 360. Rounding up to exactly 360 fails, and so does NaN.
    /// </summary>
    private static void AssertCanonical(Vector3 angles)
    {
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.True(a >= 0f && a < 360f, $"{a} outside [0, 360)"));
        Assert.True(angles.X <= 90f || angles.X >= 270f, $"pitch {angles.X} outside ±90");
    }

    [Fact]
    public void EulerAngles_of_identity_and_of_an_unnormalised_quaternion()
    {
        Assert.Equal(Vector3.Zero, Quaternion.Identity.EulerAngles);
        // Scaling changes the length of the quaternion but not the rotation it stands for, so the
        // angles must come out as if it had length 1.
        Quaternion scaled = Quaternion.Euler(10f, 20f, 30f) * 3f;
        MathAssert.Near(new Vector3(10f, 20f, 30f), scaled.EulerAngles, 1e-3f);
    }

    /// <summary>
    /// None is exactly vertical, since up alone can't settle the roll there; that case has its own
    /// test. The last one is within about 0.01° of straight down, and sideways must still be level.
    /// </summary>
    public static TheoryData<Vector3> LookDirections => new()
    {
        Vector3.Forward,
        Vector3.Right,
        Vector3.Back,
        new Vector3(1f, 1f, 1f),
        new Vector3(-3f, -0.5f, 2f),
        new Vector3(0.001f, -5f, 0f),
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_upwards(Vector3 direction)
    {
        Quaternion q = Quaternion.LookRotation(direction);

        MathAssert.Near(Vector3.Normalize(direction), q.Rotate(Vector3.Forward));
        MathAssert.Near(1f, q.Length());
        // Up not pointing below the horizon and right being level together mean that no roll was
        // added.
        Assert.True(q.Rotate(Vector3.Up).Y >= 0f);
        MathAssert.Near(0f, q.Rotate(Vector3.Right).Y);
    }

    [Fact]
    public void LookRotation_matches_the_equivalent_Euler_rotation()
    {
        MathAssert.SameRotation(Quaternion.Identity, Quaternion.LookRotation(Vector3.Forward));
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.LookRotation(Vector3.Right));
        // Works as a round trip only because the Euler rotation has zero roll; a direction alone
        // can't carry roll.
        MathAssert.SameRotation(Quaternion.Euler(-30f, -45f, 0f), Quaternion.LookRotation(Quaternion.Euler(-30f, -45f, 0f).Rotate(Vector3.Forward)));
    }

    [Fact]
    public void LookRotation_uses_a_custom_up()
    {
        Quaternion q = Quaternion.LookRotation(Vector3.Forward, Vector3.Right);
        MathAssert.Near(Vector3.Forward, q.Rotate(Vector3.Forward));
        MathAssert.Near(Vector3.Right, q.Rotate(Vector3.Up));
    }

    /// <summary>
    /// Neither a zero vector nor one with NaN has a direction to normalise, so the fallback must be
    /// exactly identity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    public void LookRotation_of_a_degenerate_direction_is_identity(float x, float y, float z)
        => Assert.Equal(Quaternion.Identity, Quaternion.LookRotation(new Vector3(x, y, z)));

    /// <summary>
    /// The direction is parallel to up, so their cross product is zero and gives no right axis.
    /// Only forward is checked, since any roll about it would be acceptable.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0f, 2f, 0f)]
    public void LookRotation_straight_along_up_still_points_that_way(float x, float y, float z)
    {
        var direction = new Vector3(x, y, z);
        Quaternion q = Quaternion.LookRotation(direction);
        MathAssert.Near(Vector3.Normalize(direction), q.Rotate(Vector3.Forward));
    }

    /// <summary>
    /// Lengths are mixed because only direction should matter. Opposite pairs need a half turn, for
    /// which the cross product is zero and some perpendicular axis has to be chosen. The last pair
    /// is nearly parallel, where the axis is tiny and easily lost to rounding.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromToPairs => new()
    {
        { Vector3.Forward, Vector3.Right },
        { Vector3.Up, new Vector3(0f, 0f, -3f) },
        { new Vector3(1f, 2f, 3f), new Vector3(-2f, 0.5f, 1f) },
        { Vector3.Forward, Vector3.Forward * 5f },
        { Vector3.Forward, Vector3.Back },
        { Vector3.Right, Vector3.Left },
        { new Vector3(1f, 1f, 0f), new Vector3(-1f, -1f, 0f) },
        { Vector3.Up, new Vector3(1e-4f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(FromToPairs))]
    public void FromToRotation_turns_from_into_to(Vector3 from, Vector3 to)
    {
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(Vector3.Normalize(to), q.Rotate(Vector3.Normalize(from)));
        MathAssert.Near(1f, q.Length());
        // The turn must be no larger than the angle between the vectors, which rules out a result
        // that reaches the target with extra twist.
        MathAssert.Near(Vector3.Angle(from, to), Quaternion.Angle(Quaternion.Identity, q), 0.01f);
    }

    [Fact]
    public void FromToRotation_with_a_zero_vector_is_identity()
    {
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Zero, Vector3.Up));
        Assert.Equal(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Up, Vector3.Zero));
    }

    /// <summary>
    /// The 0.01 row rules out a plain single-precision Acos of the dot: the cosine of half that
    /// angle is about 1 - 4e-9, which rounds to 1 and would give 0.
    /// </summary>
    [Theory]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(0.01f)]
    [InlineData(179.5f)]
    public void Angle_measures_the_rotation_between_two_orientations(float degrees)
    {
        Quaternion a = Quaternion.Euler(20f, 30f, 40f);
        // Multiplying on the right adds a turn of the given size to a, so the angle between the
        // two is that size whatever a is.
        Quaternion b = a * Quaternion.AngleAxis(degrees, new Vector3(1f, 2f, -1f));

        MathAssert.Near(degrees, Quaternion.Angle(a, b), 1e-3f);
        MathAssert.Near(degrees, Quaternion.Angle(b, a), 1e-3f);
    }

    [Fact]
    public void Angle_treats_q_and_minus_q_as_the_same_rotation()
    {
        Quaternion q = Quaternion.Euler(10f, 250f, 0f);
        // The raw dot is -1 here, which would read as a full turn of 360° if its sign were not
        // dropped.
        Assert.Equal(0f, Quaternion.Angle(q, Quaternion.Negate(q)), 3);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_lands_on_the_target()
    {
        Quaternion target = Quaternion.Euler(0f, 90f, 0f);

        // The whole turn is 90, so a step of 30 must leave 60. Checking both parts shows that the
        // step lies on the direct path.
        Quaternion step = Quaternion.RotateTowards(Quaternion.Identity, target, 30f);
        MathAssert.Near(30f, Quaternion.Angle(Quaternion.Identity, step), 1e-3f);
        MathAssert.Near(60f, Quaternion.Angle(step, target), 1e-3f);

        // A step longer than the turn returns the target itself, hence the exact comparison. With
        // start and target equal the angle is 0, and dividing the step by it would break.
        Assert.Equal(target, Quaternion.RotateTowards(Quaternion.Identity, target, 200f));
        Assert.Equal(target, Quaternion.RotateTowards(target, target, 5f));
    }

    [Fact]
    public void AngleAxis_accepts_any_axis_length_and_falls_back_for_zero()
    {
        // The axis is normalised first; used at length 5 it would give a quaternion that isn't a
        // pure rotation. A zero axis can't be normalised and gives identity.
        MathAssert.SameRotation(Quaternion.Euler(0f, 90f, 0f), Quaternion.AngleAxis(90f, new Vector3(0f, 5f, 0f)));
        Assert.Equal(Quaternion.Identity, Quaternion.AngleAxis(45f, Vector3.Zero));
    }

    [Fact]
    public void Normalized_is_unit_length_and_identity_for_zero()
    {
        // A default quaternion is all zeros, not identity, so dividing by its length would give
        // NaN.
        Assert.Equal(Quaternion.Identity, default(Quaternion).Normalized);
        MathAssert.Near(1f, (Quaternion.Euler(5f, 6f, 7f) * 4f).Normalized.Length());
    }

    [Fact]
    public void SlerpClamped_does_not_extrapolate()
    {
        Quaternion a = Quaternion.Identity;
        Quaternion b = Quaternion.Euler(0f, 90f, 0f);
        // t is held to 0 and 1, so 2 stops at b and -1 at a, while 0.5 gives half of the 90° turn.
        MathAssert.SameRotation(b, Quaternion.SlerpClamped(a, b, 2f));
        MathAssert.SameRotation(a, Quaternion.SlerpClamped(a, b, -1f));
        MathAssert.SameRotation(Quaternion.Euler(0f, 45f, 0f), Quaternion.SlerpClamped(a, b, 0.5f));
    }
}
