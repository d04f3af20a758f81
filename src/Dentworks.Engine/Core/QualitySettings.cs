/*
 * Forwards to the current host's QualityState, which clamps the level and raises the change event.
 */
namespace Dentworks.Engine;

public static class QualitySettings
{
    private static QualityState State => GameHost.Current.Quality;

    public static IReadOnlyList<string> Names => State.Names;

    public static int GetQualityLevel() => State.Level;

    public static void SetQualityLevel(int level) => State.SetLevel(level);
}
