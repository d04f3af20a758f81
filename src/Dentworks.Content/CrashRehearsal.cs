using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// A crash played out of sight while the game loads: three Sedans driven into a wall at 100 km/h on a private
/// headless host on a background thread, then pushed into it again for a few seconds. The first real crash of a
/// process would otherwise pay for compiling everything a crash runs (dents, normals, hull rebuild, new contacts,
/// panels coming off, joints, glass and lamps breaking) in the frame the car hits, and run it unoptimised. Afterwards
/// the rest of the game's own methods are compiled (<see cref="CompileRest"/>). The rehearsal shares nothing with the
/// game's host, so it leaves no trace in the game: only compiled code stays behind.
/// </summary>
public static class CrashRehearsal
{
    private const float Dt = 0.02f;
    private const float ImpactSpeed = 100f / 3.6f;

    // Long enough after the hit for panels to swing on their hinges and come off.
    private const int FramesAfterHit = 40;
    private const int MaxFrames = 200;
    private const int CarsAbreast = 3;
    private const int ExtraCommits = 12;

    // After the crash, three seconds of the wrecks pushed back into the wall (new and lasting contacts, a dent and its
    // commit) every few frames. Shorter leaves the first crash at 100 km/h about 1 ms slower (measured in the deform bench).
    private const int KeepPlayingFrames = 150;
    private const int PushEvery = 3;
    private const float PushSpeed = 6f;

    private static readonly Lock Gate = new();
    private static Task? running;

    /// <summary>Starts the rehearsal once per process; later calls return the same task.</summary>
    public static Task Begin()
    {
        lock (Gate)
        {
            if (running is null)
            {
                var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                var thread = new Thread(() => Run(done))
                {
                    IsBackground = true,
                    Name = "Crash rehearsal",

                    // The game's own thread comes first: this only has to be done before the player's first crash.
                    Priority = ThreadPriority.BelowNormal,
                };
                thread.Start();
                running = done.Task;
            }

            return running;
        }
    }

    /// <summary>
    /// Plays the crash on the calling thread, on a host of its own; true when every car reached the wall. The thread's
    /// current host is the same afterwards.
    /// </summary>
    public static bool RunHere()
    {
        var previous = GameHost.CurrentOrNull;
        try
        {
            return Play();
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    private static bool Play()
    {
        using var host = new HeadlessHost { FrameTime = Dt };
        FoundationTemplates.Register(host);
        CarTemplates.Register(host);
        var ground = new GameObject("Ground") { Layer = CrashTestScene.GroundLayer };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 60f);

        // Close to the wall, so the run-up is short; the drivers launch the cars at full speed.
        const float Gap = 4f;
        var wallFace = CarShape.Sedan.FrontZ + Gap;
        var wall = new GameObject(CrashTestScene.WallName) { Layer = CrashTestScene.StoneLayer };
        wall.Transform.Position = new Vector3(0f, 1.5f, wallFace + 0.6f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(14f, 3f, 1.2f);

        // Seen and heard, so that the bounds of what the crash throws up and the mixing of its sounds run too.
        var eye = new GameObject("Camera");
        eye.Transform.Position = new Vector3(8f, 2.5f, wallFace - 6f);
        eye.Transform.LookAt(new Vector3(0f, 0.5f, wallFace));
        eye.AddComponent<Camera>();
        eye.AddComponent<AudioListener>();

        var template = host.Resources.LoadTemplate(CarTemplates.SedanPath);
        if (template is null)
        {
            return false;
        }

        var cars = new VehicleDamageController[CarsAbreast];
        var drivers = new CrashTestDriver[CarsAbreast];
        for (var i = 0; i < CarsAbreast; i++)
        {
            var x = (i - (CarsAbreast - 1) * 0.5f) * 4.5f;
            var car = EngineObject.Instantiate(template, new Vector3(x, 0.05f, 0f), Quaternion.Identity);
            cars[i] = car.GetComponent<VehicleDamageController>()!;
            var driver = drivers[i] = car.AddComponent<CrashTestDriver>();
            driver.TargetSpeed = ImpactSpeed;
            driver.LaunchSpeed = ImpactSpeed;
            driver.StartDelay = 0.1f;
        }

        for (var frame = 0; frame < MaxFrames && !Array.TrueForAll(drivers, d => d.Crashed); frame++)
        {
            host.Step();
        }

        // The runtime optimises what runs often; a crash runs its rarest parts a handful of times, so they are
        // repeated here: more dents committed (hull rebuilds) and every panel let loose.
        foreach (var car in cars)
        {
            var tap = NoseTap(car);
            for (var i = 0; i < ExtraCommits; i++)
            {
                car.SetDamage(tap);
                car.FinalizeDamage();
            }

            foreach (var panel in car.DetachableObjects)
            {
                panel.SetAsLoose();
            }
        }

        host.RunFrames(FramesAfterHit);
        var crashed = Array.TrueForAll(drivers, d => d.Crashed);
        KeepPlaying(host, cars);
        return crashed;
    }

    /// <summary>
    /// Keeps the wrecks grinding into the wall for a few seconds at the game's pace. What ran above ran once, or a few
    /// dozen times, while the scene loaded, when the runtime does not count calls yet; so it would still be in its
    /// unoptimised first form when the player first crashes, along with the frame itself. The runtime recompiles a
    /// method optimised only once it has been called often enough (twice over, with profile-guided optimisation) and
    /// does so on a thread of its own, which takes time: hence the pace, and the length.
    /// </summary>
    private static void KeepPlaying(HeadlessHost host, VehicleDamageController[] cars)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < KeepPlayingFrames; frame++)
        {
            var due = TimeSpan.FromSeconds(frame * Dt);
            if (clock.Elapsed < due)
            {
                Thread.Sleep(due - clock.Elapsed);
            }

            if (frame % PushEvery == 0)
            {
                foreach (var car in cars)
                {
                    if (car.RB is { } body && body.IsAlive())
                    {
                        body.Velocity = car.Transform.Forward * PushSpeed;
                    }

                    car.SetDamage(NoseTap(car));
                    car.FinalizeDamage();
                }
            }

            host.Step();
        }
    }

    // A light blow on the middle of the nose, from the front.
    private static DamageData NoseTap(VehicleDamageController car)
    {
        var nose = car.Transform.TransformPoint(new Vector3(0f, 0f, CarShape.Sedan.FrontZ));
        return new DamageData(nose, car.Transform.Forward * -3f, -car.Transform.Forward, 1f);
    }

    /// <summary>
    /// Compiles every plain method of the game's own assemblies that nothing has called yet. A crash still reaches a
    /// few that the rehearsal's crash did not (a slow touch on a crush zone, the dashboard's damage colours); compiling
    /// one in the frame it is first needed costs a fifth of a millisecond or more, and each is cheap here.
    /// </summary>
    public static int CompileRest()
    {
        var compiled = 0;
        Assembly[] assemblies = [typeof(GameHost).Assembly, typeof(VehicleDamageController).Assembly, typeof(CrashRehearsal).Assembly];
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                {
                    continue;
                }

                const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
                foreach (var method in type.GetMethods(Declared))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() is null)
                    {
                        continue;
                    }

                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        compiled++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException)
                    {
                        // Some methods (ref-struct helpers, P/Invoke stubs) can't be prepared ahead; they compile when called.
                    }
                }
            }
        }

        return compiled;
    }

    private static void Run(TaskCompletionSource done)
    {
        try
        {
            RunHere();
            CompileRest();
            done.SetResult();
        }
        catch (Exception e)
        {
            // A failed rehearsal only leaves the first crash slower; the game never waits on it, so it is said here.
            Console.Error.WriteLine($"The crash warm-up failed ({e.GetType().Name}: {e.Message}); the first crash may stutter.");
            done.SetException(e);
        }
    }
}
