using System.Runtime.CompilerServices;

namespace Dentworks.Game;

/// <summary>
/// The scene's ground-type lookup: which surface object carries which <see cref="IGroundEntity"/>, and the
/// configuration for every surface without one. Created from the resource template on first demand.
/// </summary>
public class GroundDetection : Singleton<GroundDetection>
{
    public const string CreatedMessage = "GroundDetection has been created";
    public const string MissingMessage = "Scene without GroundDetection";

    // Dead surface objects (debris, despawned props) are dropped once the cache has doubled since the last sweep.
    // The cache holds its surfaces weakly all the same: a destroyed car part must not keep its car, the car's old
    // player rig and dashboard alive until then.
    private const int MinSweepCount = 64;

    /// <summary>The configuration of every surface without a ground entity.</summary>
    public GroundConfig DefaultGroundConfig = new() { Caption = "Default" };

    private readonly ConditionalWeakTable<GameObject, IGroundEntity?> entities = [];
    private readonly List<GameObject> deadKeys = [];
    private int count;
    private int sweepAt = MinSweepCount;

    /// <summary>
    /// The scene's default configuration. Without a ground detector one is cloned from
    /// <see cref="ResourcesSettings.DefaultGroundDetection"/> first; without that template a full-grip fallback is used.
    /// </summary>
    public static GroundConfig GetDefaultGroundConfig
    {
        get
        {
            var detection = Instance ?? Create();
            if (detection?.DefaultGroundConfig is { } config)
            {
                return config;
            }

            return Shared.Fallback;
        }
    }

    /// <summary>The ground entity of a surface object (its own component only, not its parents'), cached per object.</summary>
    public static IGroundEntity? GetGroundEntity(GameObject? surface)
    {
        var detection = Instance;
        if (detection is null)
        {
            // Every grounded wheel asks every step: one report per absence is enough.
            var shared = Shared;
            if (!shared.ReportedMissing)
            {
                shared.ReportedMissing = true;
                Debug.LogError(MissingMessage);
            }

            return null;
        }

        return surface is null ? null : detection.Lookup(surface);
    }

    /// <summary>Surfaces in the cache, dead ones not yet swept included.</summary>
    internal int CachedSurfaceCount => count;

    protected override void AwakeSingleton()
    {
        var shared = Shared;
        shared.ReportedMissing = false;
        shared.Pending = null;
        if (DefaultGroundConfig is null)
        {
            Debug.LogError($"GroundDetection on {GameObject.Name} has no DefaultGroundConfig; using full grip.", this);
            DefaultGroundConfig = new GroundConfig { Caption = "Default" };
        }
    }

    private IGroundEntity? Lookup(GameObject surface)
    {
        if (!entities.TryGetValue(surface, out var entity))
        {
            if (count >= sweepAt)
            {
                SweepDestroyed();
            }

            entity = surface.GetComponent<IGroundEntity>();
            entities.Add(surface, entity);
            count++;
        }

        return entity.IsAlive() ? entity : null;
    }

    private void SweepDestroyed()
    {
        // Surfaces the collector has already taken are gone from the table without a sweep: count what is left.
        count = 0;
        foreach (var (surface, _) in entities)
        {
            count++;
            if (surface.IsDestroyed)
            {
                deadKeys.Add(surface);
            }
        }

        foreach (var surface in deadKeys)
        {
            entities.Remove(surface);
        }

        count -= deadKeys.Count;
        deadKeys.Clear();
        sweepAt = Math.Max(MinSweepCount, count * 2);
    }

    private static GroundDetection? Create()
    {
        var shared = Shared;
        if (shared.Pending.IsAlive())
        {
            // Cloned while a scene was being built: it registers when the scene wakes.
            return shared.Pending;
        }

        var template = B.ResourcesSettings.DefaultGroundDetection;
        if (!template.IsAlive())
        {
            if (!shared.ReportedNoTemplate)
            {
                shared.ReportedNoTemplate = true;
                Debug.LogError("ResourcesSettings has no DefaultGroundDetection template; wheels use a full-grip default.");
            }

            return null;
        }

        var clone = Instantiate(template);
        Debug.Log(CreatedMessage);
        if (Instance is { } registered)
        {
            return registered;
        }

        shared.Pending = clone;
        return clone;
    }

    private static SharedState Shared => GameHost.Current.Statics<SharedState>();

    private sealed class SharedState
    {
        public readonly GroundConfig Fallback = new() { Caption = "Default" };
        public bool ReportedMissing;
        public bool ReportedNoTemplate;
        public GroundDetection? Pending;
    }
}
