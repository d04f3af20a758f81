using System.Runtime.InteropServices;
using Raylib_cs;

namespace Dentworks.Desktop;

/// <summary>
/// <c>glFlush</c>, which Raylib-cs doesn't bind: the pointer Raylib's GL loader filled in, read from Raylib's own
/// library once a context exists. Where that library doesn't export it, <see cref="Flush"/> does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static delegate* unmanaged<void> flush;
    private static bool resolved;

    /// <summary>Whether a flush reaches the driver (false before <see cref="Resolve"/> or where it can't).</summary>
    public static bool Available => flush != null;

    /// <summary>Looks the pointer up; call once the window's GL context is current.</summary>
    public static void Resolve()
    {
        if (resolved)
        {
            return;
        }

        resolved = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)
            && NativeLibrary.TryGetExport(library, "glad_glFlush", out var slot))
        {
            flush = (delegate* unmanaged<void>)Marshal.ReadIntPtr(slot);
        }
    }

    public static void Flush()
    {
        if (flush != null)
        {
            flush();
        }
    }
}
