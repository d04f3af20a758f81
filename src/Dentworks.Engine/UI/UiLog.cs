namespace Dentworks.Engine;

/// <summary>Logged refusals of bad values on user-interface components.</summary>
internal static class UiLog
{
    public static void Error(Component component, string message)
    {
        var name = component.GameObject.Name;
        component.LogError($"{component.GetType().Name} '{name}': {message}", name);
    }
}
