using System.Diagnostics;
using System.Runtime.InteropServices;
using Dentworks.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Dentworks.Desktop;

/// <summary>
/// The game in a Raylib window: each <see cref="GameHost.Frame"/> reads the devices, draws and presents.
/// All Raylib calls happen on the thread that opened the window.
/// </summary>
public sealed class DesktopHost : GameHost
{
    public const string WindowTitle = "Dentworks";

    /// <summary>Raylib has no frame time before the first presented frame.</summary>
    public const float FirstFrameTime = 1f / 60f;

    internal static readonly Color Background = new(27, 32, 42, 255);

    private readonly TitleOverlay overlay = new();
    private readonly PhaseOverlay phases = new();
    private FrameTimes? frameTimes;
    private bool windowOpen;
    private bool finalFrame;
    private bool screenshotTaken;
    private bool windowFullScreen;
    private bool windowMsaa;
    private SceneRenderer? sceneRenderer;
    private long drawCallsSum;
    private double threadCpuSum;
    private double processCpuSum;
    private int cpuFrames;
    private long trianglesSum;
    private int drawnFramesSummed;
    private int appliedTargetFrameRate = int.MinValue;
    private volatile bool stopSignalled;

    public DesktopHost(GameHostOptions? options = null)
        : base(options)
    {
    }

    public bool FullScreen { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where the last frame is written as a PNG; its folder must exist.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The quality level to start with; null keeps <see cref="GameHost.Quality"/> as it is.</summary>
    public int? QualityLevel { get; init; }

    /// <summary>With no <see cref="QualityLevel"/>, start at the level <see cref="DefaultQuality"/> gives for the graphics driver.</summary>
    public bool QualityFromRenderer { get; init; }

    public bool IsWindowOpen => windowOpen;

    public int FramesRun { get; private set; }

    /// <summary>Set when a screenshot was asked for and couldn't be written.</summary>
    public string? ScreenshotError { get; private set; }

    /// <summary>The TrueType font the title is drawn with, or null for Raylib's built-in one.</summary>
    public string? FontPath => overlay.FontPath;

    public bool TryOpenWindow(out string reason)
    {
        if (windowOpen)
        {
            reason = "";
            return true;
        }

        if (DisplayProbe.ProbeAndHold() is { } missing)
        {
            reason = missing;
            return false;
        }

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (QualityLevel is { } level)
            {
                Quality.SetLevel(level);
            }
            else if (QualityFromRenderer)
            {
                Quality.SetLevel(DefaultQuality.For(DisplayProbe.Renderer));
            }

            // Raylib offers 4× multisampling or none, and only when the window is made.
            windowMsaa = WantsMsaa();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (windowMsaa ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.VSyncHint);
            Raylib.InitWindow(Options.ScreenWidth, Options.ScreenHeight, WindowTitle);
            if (!Raylib.IsWindowReady())
            {
                reason = "the window or its OpenGL 3.3 context couldn't be created (Raylib's warnings above say why)";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = $"the Raylib native library couldn't be loaded ({e.Message})";
            return false;
        }
        finally
        {
            DisplayProbe.Release();
        }

        windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(CommandLine.MinSize, CommandLine.MinSize * 9 / 16);
        if (FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        windowFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        Screen.FullScreen = windowFullScreen;
        var scale = Raylib.GetWindowScaleDPI();
        Screen.Dpi = 96f * (scale.X > 0 ? scale.X : 1f);
        SyncScreenSize();
        overlay.Load();
        var loading = new LoadingScreen(overlay);
        SceneManager.LoadProgress += (scene, progress) =>
        {
            if (windowOpen)
            {
                loading.Draw(scene, progress);
            }
        };
        sceneRenderer = DesktopSystems.Install(this);
        // Full screen takes the monitor's size with the next resize event; report that size already.
        var monitor = Raylib.GetCurrentMonitor();
        var size = windowFullScreen ? $"{Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} full screen" : $"{Screen.Width}x{Screen.Height}";
        Log.Log($"Window {size}; title font: {overlay.FontPath ?? "Raylib's built-in font"}.");
        var renderer = DisplayProbe.Renderer ?? "an unknown OpenGL renderer";
        var software = QualityLevel is null && QualityFromRenderer && DefaultQuality.IsSoftwareRenderer(DisplayProbe.Renderer) ? " (a software renderer, so a lighter default)" : "";
        Log.Log($"Graphics: {renderer}; quality {Quality.LevelName}{software}{(windowMsaa ? ", 4x multisampling" : "")}.");
        Quality.Changed += OnQualityChanged;
        reason = "";
        return true;
    }

    /// <summary>Runs frames until the window is closed, the game quits or <see cref="FrameLimit"/> is reached.</summary>
    public void Run()
    {
        if (!windowOpen)
        {
            throw new InvalidOperationException("The window isn't open: call TryOpenWindow first.");
        }

        frameTimes = FrameLimit is { } limit ? new FrameTimes(limit) : null;

        // Ctrl+C and a polite kill end the run like closing the window: settings saved, window closed.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        while (true)
        {
            finalFrame = FrameLimit is { } n && FramesRun + 1 >= n;
            ApplyTargetFrameRate();
            var dt = Raylib.GetFrameTime();
            if (FramesRun == 0)
            {
                dt = dt > 0f && dt < FirstFrameTime ? dt : FirstFrameTime;
            }

            if (FramesRun == FrameTimes.WarmUpFrames)
            {
                Timings.Reset();
            }

            var start = Stopwatch.GetTimestamp();
            var threadCpu = CpuClock.ThreadMilliseconds();
            var processCpu = CpuClock.ProcessMilliseconds();
            var shotBefore = screenshotTaken;
            Frame(dt);
            // Writing the screenshot's PNG is no part of play: that frame stays out of the figures.
            if (screenshotTaken == shotBefore)
            {
                frameTimes?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (FramesRun >= FrameTimes.WarmUpFrames)
                {
                    threadCpuSum += CpuClock.ThreadMilliseconds() - threadCpu;
                    processCpuSum += CpuClock.ProcessMilliseconds() - processCpu;
                    cpuFrames++;
                }
            }

            if (FramesRun >= FrameTimes.WarmUpFrames && sceneRenderer is not null)
            {
                drawCallsSum += sceneRenderer.DrawCalls;
                trianglesSum += sceneRenderer.Triangles;
                drawnFramesSummed++;
            }

            FramesRun++;
            if (finalFrame)
            {
                break;
            }

            if (stopSignalled || Raylib.WindowShouldClose())
            {
                Application.Quit();
            }

            if (Application.IsQuitRequested)
            {
                // The frame that saw the quit was presented without knowing it was the last one.
                if (ScreenshotPath is not null && !screenshotTaken)
                {
                    finalFrame = true;
                    Frame(Raylib.GetFrameTime());
                    FramesRun++;
                }

                break;
            }
        }

        // A run that ends by its frame limit is a quit too, for whoever listens to Quitting.
        Application.Quit();
    }

    private void OnQualityChanged(int level)
    {
        var note = WantsMsaa() != windowMsaa ? "; multisampling follows with the next start" : "";
        Log.Log($"Quality {Quality.LevelName}{note}.");
    }

    // A software rasteriser shades every sample: 4x multisampling about doubles its frame for edges a player barely sees.
    private bool WantsMsaa() => Quality.Msaa >= 2 && !DefaultQuality.IsSoftwareRenderer(DisplayProbe.Renderer);

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        stopSignalled = true;
    }

    /// <summary>The <c>avg_frame_ms</c> and <c>p99_frame_ms</c> lines of a run with a frame limit; empty otherwise.</summary>
    public string FrameTimeReport()
    {
        if (frameTimes is null)
        {
            return "";
        }

        var report = frameTimes.Report();
        if (drawnFramesSummed == 0)
        {
            return report;
        }

        // What the frames cost in work, so a slow run can tell a heavy scene from a slow machine.
        return report + string.Create(
            System.Globalization.CultureInfo.InvariantCulture,
            $"draw_calls_avg: {drawCallsSum / drawnFramesSummed} calls\ntriangles_avg: {trianglesSum / drawnFramesSummed} triangles\nquality: {Quality.Level} level\n")
            + CpuReport() + PhaseReport();
    }

    // Where the frames after the warm-up went, phase by phase (the F4 overlay's table).
    private string PhaseReport()
    {
        if (FramesRun <= FrameTimes.WarmUpFrames)
        {
            return "";
        }

        var text = new System.Text.StringBuilder();
        Timings.FormatFigures(text);
        return text.ToString();
    }

    // Per frame after the warm-up: the main thread's CPU time, and the process's (a software renderer's threads too).
    private string CpuReport()
    {
        var thread = threadCpuSum / cpuFrames;
        var process = processCpuSum / cpuFrames;
        return cpuFrames == 0 || double.IsNaN(thread) || double.IsNaN(process)
            ? ""
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"main_thread_cpu_ms: {thread:F2}\nprocess_cpu_ms: {process:F2}\n");
    }

    protected override void PollInput()
    {
        if (!windowOpen)
        {
            return;
        }

        ApplyFullScreenRequest();
        SyncScreenSize();
        RaylibInput.Poll(InputSystem.Raw, Application.IsMobilePlatform);
    }

    protected override void BeginDraw()
    {
        if (!windowOpen)
        {
            return;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Background);
    }

    protected override void EndDraw()
    {
        if (!windowOpen)
        {
            return;
        }

        overlay.Draw(Screen.Width, Screen.Height, SceneManager.ActiveScene.Name, Raylib.GetFPS(), showTitle: Dentworks.Engine.Camera.AllCamerasOf(this).Length == 0, mobile: Application.IsMobilePlatform);
        phases.Update(this);
        phases.Draw(overlay.Font, Screen.Height);
        if (ScreenshotPath is not null && !screenshotTaken && (finalFrame || Application.IsQuitRequested))
        {
            // The back buffer holds the finished frame only until EndDrawing swaps it.
            TakeScreenshot(ScreenshotPath);
        }

        Raylib.EndDrawing();
    }

    protected override void OnDispose()
    {
        if (!windowOpen)
        {
            return;
        }

        overlay.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }

    private void TakeScreenshot(string path)
    {
        screenshotTaken = true;

        // Raylib batches draw calls and would otherwise only flush them in EndDrawing, after the read.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.IsImageValid(image))
            {
                ScreenshotError = "the window's pixels couldn't be read for the screenshot";
            }
            else if (!Raylib.ExportImage(image, path))
            {
                ScreenshotError = $"the screenshot couldn't be written to {path}";
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        if (ScreenshotError is not null)
        {
            Log.Error(ScreenshotError);
        }
    }

    private void SyncScreenSize()
    {
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
    }

    // Game code asks for full screen by setting Screen.FullScreen; the window follows on the next frame.
    private void ApplyFullScreenRequest()
    {
        if (Screen.FullScreen != windowFullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
            windowFullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
            Screen.FullScreen = windowFullScreen;
        }
    }

    private void ApplyTargetFrameRate()
    {
        var target = Application.TargetFrameRate;
        if (target == appliedTargetFrameRate)
        {
            return;
        }

        appliedTargetFrameRate = target;
        Raylib.SetTargetFPS(target > 0 ? target : 0);
    }
}
