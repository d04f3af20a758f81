using System.Runtime.InteropServices;

namespace Dentworks.Desktop;

/// <summary>
/// Finds out whether Raylib can open its window before it tries: when GLFW can't reach the X server or
/// can't get an OpenGL 3.3 core context, Raylib 5.5's InitWindow goes on with a null window and the
/// process dies in native code, so IsWindowReady never gets asked.
/// The probe's connection stays open until the window is up: an X server with no clients left resets,
/// and refuses connections while it does, so closing it first can fail the very window it vouched for.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const int GlRenderer = 0x1F01;

    private static nint heldConnection;
    private static nint heldClose;

    /// <summary>The OpenGL renderer's name the last successful probe read (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Checks, without touching Raylib, that a window can be opened; a good probe's X connection stays open until <see cref="Release"/>.</summary>
    /// <returns>Null when a window looks possible (or this platform isn't checked), else why not.</returns>
    public static string? ProbeAndHold()
    {
        Release();
        return Probe();
    }

    /// <summary>Closes the connection a successful probe kept open.</summary>
    public static void Release()
    {
        if (heldConnection != 0)
        {
            ((delegate* unmanaged<nint, int>)heldClose)(heldConnection);
            heldConnection = 0;
        }
    }

    private static string? Probe()
    {
        Renderer = null;
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()))
        {
            return null;
        }

        // The Raylib build that ships with Raylib-cs speaks X11 only; Wayland sessions serve it through XWayland.
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY is not set (no X11 session; on a server start Xvfb and set DISPLAY)"
                : "DISPLAY is not set (this Wayland session has no XWayland, which the window needs)";
        }

        return ProbeX11(display);
    }

    private static string? ProbeX11(string display)
    {
        if (!TryLoad(out var x11, "libX11.so.6", "libX11.so"))
        {
            return "the X11 client library (libX11.so.6) isn't installed";
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openDisplay)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeDisplay)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var defaultScreen)
            || !NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var setErrorHandler)
            || !NativeLibrary.TryGetExport(x11, "XSync", out var sync)
            || !NativeLibrary.TryGetExport(x11, "XFree", out var free))
        {
            // An unusual libX11: leave the verdict to GLFW.
            return null;
        }

        var connection = ((delegate* unmanaged<nint, nint>)openDisplay)(0);
        if (connection == 0)
        {
            return $"the X display '{display}' can't be opened (is the X server running, and may this user connect to it?)";
        }

        // Failed GLX requests arrive as X errors, which by default end the process.
        var previousHandler = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setErrorHandler)(&IgnoreXError);
        string? reason;
        try
        {
            reason = ProbeGl33(connection, ((delegate* unmanaged<nint, int>)defaultScreen)(connection), sync, free);
        }
        finally
        {
            ((delegate* unmanaged<nint, int, int>)sync)(connection, 0);
            ((delegate* unmanaged<nint, nint>)setErrorHandler)(previousHandler);
        }

        if (reason is null)
        {
            heldConnection = connection;
            heldClose = closeDisplay;
        }
        else
        {
            ((delegate* unmanaged<nint, int>)closeDisplay)(connection);
        }

        return reason;
    }

    private static string? ProbeGl33(nint connection, int screen, nint sync, nint free)
    {
        if (!TryLoad(out var gl, "libGL.so.1", "libGL.so", "libGLX.so.0"))
        {
            return "OpenGL (libGL.so.1) isn't installed";
        }

        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var chooseConfig)
            || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcAddress)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroyContext))
        {
            return "the OpenGL library has no GLX (is it a GLES-only driver?)";
        }

        int* configAttributes = stackalloc int[]
        {
            GlxXRenderable, 1,
            GlxDrawableType, GlxWindowBit,
            GlxRenderType, GlxRgbaBit,
            GlxDoubleBuffer, 1,
            0,
        };
        var configCount = 0;
        var configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)chooseConfig)(connection, screen, configAttributes, &configCount);
        if (configs == null || configCount <= 0)
        {
            return "the X server offers no double-buffered OpenGL visual (GLX is missing or disabled)";
        }

        try
        {
            var name = "glXCreateContextAttribsARB\0"u8;
            nint createContext;
            fixed (byte* namePtr = name)
            {
                createContext = ((delegate* unmanaged<byte*, nint>)getProcAddress)(namePtr);
            }

            if (createContext == 0)
            {
                return "the OpenGL driver can't create versioned contexts (GLX_ARB_create_context), so no OpenGL 3.3";
            }

            int* contextAttributes = stackalloc int[]
            {
                GlxContextMajorVersion, 3,
                GlxContextMinorVersion, 3,
                GlxContextProfileMask, GlxContextCoreProfileBit,
                0,
            };
            var context = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)createContext)(connection, configs[0], 0, 1, contextAttributes);
            ((delegate* unmanaged<nint, int, int>)sync)(connection, 0);
            if (context == 0)
            {
                return "the OpenGL driver offers no OpenGL 3.3 core context";
            }

            Renderer = ReadRendererName(connection, configs[0], context, gl, sync);
            ((delegate* unmanaged<nint, nint, void>)destroyContext)(connection, context);
            return null;
        }
        finally
        {
            ((delegate* unmanaged<nint*, int>)free)(configs);
        }
    }

    /// <summary>
    /// Makes the probe's context current on a tiny off-screen surface just long enough to ask its name: the
    /// game picks its default quality from it before the window (and its multisampling) is made.
    /// </summary>
    private static string? ReadRendererName(nint connection, nint config, nint context, nint gl, nint sync)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXCreatePbuffer", out var createPbuffer)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyPbuffer", out var destroyPbuffer)
            || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrent)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getString))
        {
            return null;
        }

        // A config for windows needn't serve pbuffers (the X error is ignored); then the name stays unknown.
        int* attributes = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
        var pbuffer = ((delegate* unmanaged<nint, nint, int*, nint>)createPbuffer)(connection, config, attributes);
        ((delegate* unmanaged<nint, int, int>)sync)(connection, 0);
        if (pbuffer == 0)
        {
            return null;
        }

        string? name = null;
        if (((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(connection, pbuffer, pbuffer, context) != 0)
        {
            var text = ((delegate* unmanaged<int, byte*>)getString)(GlRenderer);
            name = text == null ? null : Marshal.PtrToStringUTF8((nint)text);
            ((delegate* unmanaged<nint, nint, nint, nint, int>)makeCurrent)(connection, 0, 0, 0);
        }

        ((delegate* unmanaged<nint, nint, void>)destroyPbuffer)(connection, pbuffer);
        return name;
    }

    // The libraries stay loaded: GLFW opens the same ones moments later.
    private static bool TryLoad(out nint handle, params string[] names)
    {
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out handle))
            {
                return true;
            }
        }

        handle = 0;
        return false;
    }

    [UnmanagedCallersOnly]
    private static int IgnoreXError(nint display, nint errorEvent) => 0;
}
