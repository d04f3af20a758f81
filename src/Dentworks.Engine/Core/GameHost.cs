/*
 * Builds one game's services in dependency order and then drives them a frame at a time. Frame
 * applies a pending scene load, advances the clock, polls input, runs the fixed steps the clock
 * grants, then updates, draws and destroys, marking each stretch in Timings. Systems sit in an
 * array indexed like EngineSystems.Table, and a compact list rebuilt from it sets the order in
 * which a phase calls them. A backend derives from the host, overrides the empty hooks and fills
 * its slots through InstallBackendSystem. An exception from a system is logged, so the remaining
 * systems still run.
 */
namespace Dentworks.Engine;

/// <summary>
/// One running game: scenes, clock, input, systems (physics, audio, drawing), services and every piece of
/// class-wide state the game keeps. Static facades read the thread's current host, so several hosts can
/// run side by side on different threads (one per test).
/// </summary>
public class GameHost : IDisposable
{
    /// <summary>
    /// Each thread has its own slot, which starts out null. A host used on another thread must be
    /// made current there; Frame and Dispose do so themselves.
    /// </summary>
    [ThreadStatic]
    private static GameHost? current;

    /// <summary>
    /// Indexed like EngineSystems.Table; an entry stays null while its backend slot is unfilled.
    /// </summary>
    private readonly EngineSystem?[] rows = new EngineSystem?[EngineSystems.Table.Count];
    /// <summary>
    /// The filled rows without gaps, in table order. Install rebuilds it, so nothing else should
    /// add to it.
    /// </summary>
    private readonly List<EngineSystem> systems = new(EngineSystems.Table.Count);
    private readonly Dictionary<Type, object> statics = [];
    private bool disposed;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        Options = options;
        // Set before the services are built, so code they run can already find this host;
        // properties assigned further down are still null at that point.
        current = this;
        Log = new EngineLog { EchoToConsole = options.EchoLogToConsole };
        if (options.LogFile is not null)
        {
            Log.OpenFile(options.LogFile);
        }

        Time = new TimeState();
        Random = new RandomNumbers(options.Seed);
        Application = new ApplicationState { IsMobilePlatform = options.IsMobilePlatform };
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Quality = new QualityState();
        Prefs = new PlayerPrefsStore(options.PrefsFolder ?? PlayerPrefsStore.DefaultFolder(), Log);
        Resources = new ResourceStore(options.AssetsRoot ?? ResourceStore.FindAssetsRoot(), Log);
        // Needs Log and Resources, because LoadInputMap reads the assets root and reports problems
        // to both. A map given in the options skips the file.
        InputSystem = new InputSystem(options.InputMap ?? LoadInputMap(), message => Log.Error(message));
        Scheduler = new Scheduler(this);
        World = new ObjectWorld(this);
        SceneManager = new SceneManager(this);
        // Comes last because the table's factories receive this host and may use its services. It
        // still runs before the body of a derived constructor.
        InstallEngineSystems();
    }

    /// <summary>The host of this thread. Throws when none has been created or made current.</summary>
    public static GameHost Current => current ?? throw new InvalidOperationException("No game host is current on this thread: create a GameHost (or HeadlessHost) first.");

    /// <summary>
    /// For code that can do without a host, such as making a template on a thread that has none.
    /// </summary>
    public static GameHost? CurrentOrNull => current;

    public GameHostOptions Options { get; }

    public EngineLog Log { get; }

    public TimeState Time { get; }

    public RandomNumbers Random { get; }

    public ApplicationState Application { get; }

    public ScreenState Screen { get; }

    public QualityState Quality { get; }

    public PlayerPrefsStore Prefs { get; }

    public ResourceStore Resources { get; }

    public InputSystem InputSystem { get; }

    public SceneManager SceneManager { get; }

    internal Scheduler Scheduler { get; }

    internal ObjectWorld World { get; }

    /// <summary>The installed systems in frame order: the engine's table, with the backend's slots that are filled.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>Where the frames' time went, per phase; the bench and the debug overlay read it.</summary>
    public PhaseTimings Timings { get; } = new();

    /// <summary>Makes this host the current one of the calling thread.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>
    /// Puts the backend's own system into its row of the engine's table (a window's renderer, its audio output),
    /// where it runs in the table's order. Each slot takes one system, once.
    /// </summary>
    public void InstallBackendSystem(BackendSlot slot, EngineSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var row = EngineSystems.IndexOf(slot);
        if (rows[row] is { } taken)
        {
            throw new InvalidOperationException($"The {EngineSystems.Table[row].Name} slot already holds {taken.GetType().Name}.");
        }

        // A system holds a single Host reference, which Install overwrites, so one system can't
        // serve two hosts.
        if (system.IsInstalled)
        {
            throw new InvalidOperationException($"{system.GetType().Name} is installed in a host already.");
        }

        Install(row, system);
    }

    private void InstallEngineSystems()
    {
        var table = EngineSystems.Table;
        for (var i = 0; i < table.Count; i++)
        {
            // A row without a factory stays null until a backend fills it.
            if (table[i].Create is { } create)
            {
                Install(i, create(this));
            }
        }
    }

    private void Install(int row, EngineSystem system)
    {
        system.Host = this;
        rows[row] = system;
        // The list is rebuilt rather than appended to, because a backend system may belong in the
        // middle: with rows 0 and 2 filled, installing row 1 gives the order 0, 1, 2. Don't
        // install while a foreach over the list is running, since this changes it.
        systems.Clear();
        foreach (var s in rows)
        {
            if (s is not null)
            {
                systems.Add(s);
            }
        }
    }

    /// <summary>
    /// Returns the first match in frame order, also matching derived types, or null when there is
    /// none.
    /// </summary>
    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Class-wide state that lives as long as the host and survives scene loads (singleton registrations,
    /// caches, registries): one instance of <typeparamref name="T"/> per host.
    /// </summary>
    public T Statics<T>() where T : class, new()
    {
        // The key is the exact type argument, so a base class and its subclass get separate
        // instances.
        if (!statics.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            statics[typeof(T)] = value;
        }

        return (T)value;
    }

    /// <summary>Runs one whole frame with <paramref name="unscaledDeltaTime"/> seconds of real time.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        // When several hosts share a thread, the one being stepped becomes current and stays so
        // after the frame.
        current = this;

        var timings = Timings;
        timings.CountFrame();
        timings.Begin(FramePhase.Other);
        SceneManager.ProcessPendingLoad();
        Time.BeginFrame(unscaledDeltaTime);
        timings.Begin(FramePhase.Input);
        PollInput();
        InputSystem.Update(Time.UnscaledDeltaTime);
        timings.Begin(FramePhase.FixedUpdate);
        // Runs before the fixed loop so that waiting components are started before their first
        // FixedUpdate.
        Scheduler.RunPendingStarts();

        // A frame may run no fixed step or several, as the clock decides.
        while (Time.TryBeginFixedStep())
        {
            try
            {
                timings.CountFixedStep();
                // Set again in each step, because the previous one ended in the FixedRoutines
                // phase.
                timings.Begin(FramePhase.FixedUpdate);
                Scheduler.RunFixedUpdate();
                var dt = Time.FixedDeltaTime;
                for (var i = 0; i < systems.Count; i++)
                {
                    RunSystem(systems[i], SystemPhase.FixedStep, dt);
                }

                timings.Begin(FramePhase.FixedRoutines);
                Scheduler.RunFixedRoutines();
            }
            finally
            {
                // Closes the step even when an exception escapes, so the clock isn't left inside a
                // fixed step.
                Time.EndFixedStep();
            }
        }

        timings.Begin(FramePhase.DrawnPoses);
        for (var i = 0; i < systems.Count; i++)
        {
            // Runs once per frame even when no fixed step ran. RunSystem ignores the 0 passed
            // here, as AfterFixedSteps takes no time.
            RunSystem(systems[i], SystemPhase.AfterFixedSteps, 0f);
        }

        timings.Begin(FramePhase.Update);
        // A second pass, for components that were added during the fixed steps.
        Scheduler.RunPendingStarts();
        Scheduler.RunUpdate();
        Scheduler.RunFrameRoutines();
        var frameDt = Time.FrameDeltaTime;
        timings.Begin(FramePhase.Animate);
        for (var i = 0; i < systems.Count; i++)
        {
            RunSystem(systems[i], SystemPhase.Animate, frameDt);
        }

        timings.Begin(FramePhase.LateUpdate);
        Scheduler.RunLateUpdate();
        timings.Begin(FramePhase.PostLateUpdate);
        for (var i = 0; i < systems.Count; i++)
        {
            RunSystem(systems[i], SystemPhase.PostLateUpdate, frameDt);
        }

        timings.Begin(FramePhase.Render);
        BeginDraw();
        for (var i = 0; i < systems.Count; i++)
        {
            RunSystem(systems[i], SystemPhase.Render, frameDt);
        }

        timings.Begin(FramePhase.Gui);
        Scheduler.RunOnGui();
        // Switches back from Gui so that presenting the frame counts as drawing.
        timings.Begin(FramePhase.Render);
        EndDraw();
        timings.Begin(FramePhase.EndOfFrame);
        Scheduler.RunEndOfFrameRoutines();
        // Destruction follows drawing and the end-of-frame routines, so an object destroyed in
        // Update still takes part in the rest of the frame, and one destroyed by such a routine
        // goes in the same frame.
        World.ProcessEndOfFrame();
        // Checked after destruction, so settings changed by destroy handlers are included, and
        // many changes in a frame cost one save.
        if (Prefs.IsDirty)
        {
            Prefs.Save();
        }

        timings.Begin(FramePhase.Other);
    }

    /// <summary>The backend writes the devices' state into <see cref="InputSystem"/>.Raw here.</summary>
    protected virtual void PollInput()
    {
    }

    /// <summary>Start of drawing, before the systems' render pass (the desktop clears the window here).</summary>
    protected virtual void BeginDraw()
    {
    }

    /// <summary>After the immediate-mode GUI pass (the desktop presents the frame here).</summary>
    protected virtual void EndDraw()
    {
    }

    internal void OnSceneChanging()
    {
        foreach (var s in systems)
        {
            // Guarded per system, so one failure doesn't keep the later ones from hearing of the
            // scene change.
            try
            {
                s.SceneChanging();
            }
            catch (Exception e)
            {
                ReportException(e, null, $"{s.GetType().Name}.SceneChanging");
            }
        }
    }

    internal void ReportException(Exception e, EngineObject? source, string phase)
    {
        // Without a source the phase text stands alone: an error in the Render call of a system
        // class named Foo reads "in Foo.Render".
        var where = source is null ? phase : $"{source}.{phase}";
        Log.Write(LogType.Exception, $"{e.GetType().Name} in {where}: {e.Message}\n{e.StackTrace}", source?.Name);
    }

    /// <summary>
    /// Picks the call made by RunSystem. The names also appear in logged errors, so renaming one
    /// changes the log text.
    /// </summary>
    private enum SystemPhase
    {
        FixedStep,
        AfterFixedSteps,
        Animate,
        PostLateUpdate,
        Render,
    }

    private void RunSystem(EngineSystem system, SystemPhase phase, float dt)
    {
        try
        {
            switch (phase)
            {
                case SystemPhase.FixedStep:
                    system.FixedStep(dt);
                    break;
                case SystemPhase.AfterFixedSteps:
                    system.AfterFixedSteps();
                    break;
                case SystemPhase.Animate:
                    system.Animate(dt);
                    break;
                case SystemPhase.PostLateUpdate:
                    system.PostLateUpdate(dt);
                    break;
                // Render is the default branch, so a newly added phase needs its own case or it
                // would render instead.
                default:
                    system.Render();
                    break;
            }
        }
        catch (Exception e)
        {
            ReportException(e, null, $"{system.GetType().Name}.{phase}");
        }
    }

    /// <summary>
    /// Falls back to the default controls when the file is missing, too large or unreadable, and
    /// notes the problem in Resources each time.
    /// </summary>
    private InputMap LoadInputMap()
    {
        const string file = "input.json";
        var path = Path.Combine(Resources.AssetsRoot, file);
        if (!File.Exists(path))
        {
            Log.Warning($"Input map {path} is missing; using the built-in default controls.");
            Resources.NoteProblem(file);
            return InputMap.CreateDefault();
        }

        try
        {
            // The size is checked before reading, so an oversized file is never loaded into
            // memory.
            if (new FileInfo(path).Length > ResourceStore.MaxFileBytes)
            {
                Log.Error($"Input map {path} is larger than {ResourceStore.MaxFileBytes} bytes, so it is not an input map; using the built-in default controls.");
                Resources.NoteProblem(file);
                return InputMap.CreateDefault();
            }

            // Problems found while parsing are logged and noted through the callback, and the map
            // that FromJson returns is still used.
            return InputMap.FromJson(File.ReadAllText(path), message =>
            {
                Log.Error($"{path}: {message}");
                Resources.NoteProblem(file);
            });
        }
        catch (IOException e)
        {
            Log.Error($"Input map {path} couldn't be read ({e.Message}); using the built-in default controls.");
            Resources.NoteProblem(file);
            return InputMap.CreateDefault();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        // Set before the shutdowns, so a Dispose call made from one of them returns at once and a
        // Frame call throws.
        disposed = true;
        current = this;
        foreach (var s in systems)
        {
            try
            {
                s.Shutdown();
            }
            catch (Exception e)
            {
                ReportException(e, null, $"{s.GetType().Name}.Shutdown");
            }
        }

        // Saved after the systems shut down, to keep settings they change on the way out.
        if (Prefs.IsDirty)
        {
            Prefs.Save();
        }

        // Must follow the save, because HeadlessHost deletes its temporary settings folder here.
        // The log is still open for the hook.
        OnDispose();
        Log.Dispose();
        // Leaves the thread with no current host, so another host living on it needs MakeCurrent
        // or its next Frame.
        current = null;
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDispose()
    {
    }
}
