namespace Dentworks.Game;

/// <summary>
/// Which scene objects a hit switched on and which an explosion did, for the whole game run (it survives scene
/// loads and is never cleared), so that an explosion never hides or re-triggers what a hit already switched on.
/// </summary>
public static class TK_ActivationRegistry
{
    public static void MarkHit(GameObject? go)
    {
        if (go is not null && Marks is { } marks)
        {
            marks.ByHit.Add(go.InstanceId);
        }
    }

    public static void MarkExplosion(GameObject? go)
    {
        if (go is not null && Marks is { } marks)
        {
            marks.ByExplosion.Add(go.InstanceId);
        }
    }

    public static bool WasHit(GameObject? go) => go is not null && Marks is { } marks && marks.ByHit.Contains(go.InstanceId);

    public static bool WasExplosion(GameObject? go) => go is not null && Marks is { } marks && marks.ByExplosion.Contains(go.InstanceId);

    // One record per running game; without a host there is nothing to remember against.
    private static State? Marks => GameHost.CurrentOrNull?.Statics<State>();

    private sealed class State
    {
        public readonly HashSet<int> ByHit = [];
        public readonly HashSet<int> ByExplosion = [];
    }
}
