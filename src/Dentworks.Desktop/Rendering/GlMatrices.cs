namespace Dentworks.Desktop;

/// <summary>
/// The boundary between the engine's matrices and OpenGL's. Everything here stays in System.Numerics row-vector
/// form (<c>world * view * projection</c>) until <see cref="ToRaylib"/>, which turns a matrix into the layout
/// <c>Rlgl.SetUniformMatrix</c> expects so that GLSL's <c>m * v</c> computes the same as our <c>v * m</c>.
/// </summary>
internal static class GlMatrices
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>
    /// Raylib's Matrix keeps the translation in its last column (m12, m13, m14), which in the memory shared with
    /// <see cref="Matrix4x4"/> is M14, M24, M34: the transpose of our row-vector matrix.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Our left-handed camera space (+Z forward) into OpenGL's right-handed one (looking down -Z).</summary>
    public static Matrix4x4 ViewToGl(in Matrix4x4 view) => view * MirrorZ;

    /// <summary>OpenGL's perspective (clip z from -1 at the near plane to +1 at the far plane), row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * (MathF.PI / 180f));
        var depth = near - far;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / depth, -1f,
            0f, 0f, 2f * far * near / depth, 0f);
    }

    /// <summary>OpenGL's parallel projection of a view <paramref name="halfHeight"/> tall each way, row-vector form.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        var range = far - near;
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0f, 0f, 0f,
            0f, 1f / halfHeight, 0f, 0f,
            0f, 0f, -2f / range, 0f,
            0f, 0f, -(far + near) / range, 1f);
    }

    /// <summary>
    /// World to the sun's clip space for the shadow map: x and y span the square of half-size
    /// <paramref name="halfSize"/> around <paramref name="center"/> across the light, z runs from -1 (towards the
    /// sun) to +1 over <paramref name="halfDepth"/> either side of the centre along <paramref name="direction"/>.
    /// </summary>
    public static Matrix4x4 ShadowProjection(Vector3 center, Vector3 right, Vector3 up, Vector3 direction, float halfSize, float halfDepth)
    {
        var s = 1f / halfSize;
        var d = 1f / halfDepth;
        return new Matrix4x4(
            right.X * s, up.X * s, direction.X * d, 0f,
            right.Y * s, up.Y * s, direction.Y * d, 0f,
            right.Z * s, up.Z * s, direction.Z * d, 0f,
            -Vector3.Dot(center, right) * s, -Vector3.Dot(center, up) * s, -Vector3.Dot(center, direction) * d, 1f);
    }

    /// <summary>Transforms normals of a model matrix: the inverse transpose, so non-uniform scale keeps them perpendicular.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 model)
    {
        var linear = model;
        linear.M41 = 0f;
        linear.M42 = 0f;
        linear.M43 = 0f;
        if (!Matrix4x4.Invert(linear, out var inverse))
        {
            return linear;
        }

        return Matrix4x4.Transpose(inverse);
    }
}
