namespace Dentworks.Engine;

/// <summary>Logged refusals of bad values on user-interface components.</summary>
internal static class UiLog
{
    public static void Error(Component component, string message)
    {
        var owner = component.OwnerOrNull;
        var name = owner?.Name ?? component.GetType().Name;
        (owner?.Host ?? GameHost.CurrentOrNull)?.Log.Error($"{component.GetType().Name} '{name}': {message}", name);
    }
}
