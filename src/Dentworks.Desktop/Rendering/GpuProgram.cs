/*
 * Bridges managed strings and values to the raw pointers that rlgl takes. Load compiles and links
 * a program, Uniform and Attribute look up locations in it by name, and the setters write to those
 * locations. The setters name no program: they act on the shader that is enabled, so a caller
 * enables it first, as the LitProgram constructor does.
 */
using System.Text;
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>Compiling programs and setting their uniforms through rlgl; uniform setters allocate nothing.</summary>
internal static unsafe class GpuProgram
{
    /// <summary>The linked program, or 0 when it didn't compile (Raylib logs why).</summary>
    public static uint Load(string vertex, string fragment)
    {
        // The native side reads C strings, which end at a zero byte that GetBytes doesn't append
        // by itself.
        var vs = Encoding.UTF8.GetBytes(vertex + "\0");
        var fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
    }

    public static int Uniform(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)p);
        }
    }

    public static int Attribute(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return Rlgl.GetLocationAttrib(program, (sbyte*)p);
        }
    }

    /// <summary>A row-vector matrix, converted at the boundary (see <see cref="GlMatrices.ToRaylib"/>).</summary>
    public static void SetMatrix(int location, in Matrix4x4 rowVector)
    {
        if (location >= 0)
        {
            Rlgl.SetUniformMatrix(location, GlMatrices.ToRaylib(rowVector));
        }
    }

    public static void SetFloat(int location, float value) => Set(location, &value, ShaderUniformDataType.Float, 1);

    public static void SetInt(int location, int value) => Set(location, &value, ShaderUniformDataType.Int, 1);

    public static void SetVector(int location, Vector3 value) => Set(location, &value, ShaderUniformDataType.Vec3, 1);

    public static void SetVector(int location, Vector4 value) => Set(location, &value, ShaderUniformDataType.Vec4, 1);

    /// <summary>The first <paramref name="count"/> vec4 of a packed float array.</summary>
    public static void SetVectors(int location, float[] packed, int count)
    {
        // A count of zero sends nothing, so the uniform keeps its earlier contents. The array
        // needs at least count * 4 floats: a count of 2 reads 8.
        if (count <= 0)
        {
            return;
        }

        fixed (float* p = packed)
        {
            Set(location, p, ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>
    /// A location of -1 means the program has no such active uniform; skipping it lets callers set
    /// the same uniforms on every build.
    /// </summary>
    private static void Set(int location, void* value, ShaderUniformDataType type, int count)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, value, (int)type, count);
        }
    }
}
