namespace Dentworks.Game;

/// <summary>
/// The way in to the settings assets. The root is loaded once per host and kept for the host's life,
/// across scene loads; a missing or incomplete root is reported once and replaced by defaults.
/// </summary>
public static class B
{
    public const string SettingsPath = "Settings";

    public static GameSettings GameSettings => Settings.GameSettings!;

    public static ResourcesSettings ResourcesSettings => Settings.ResourcesSettings!;

    private static Settings Settings
    {
        get
        {
            var cache = GameHost.Current.Statics<SettingsCache>();
            if (!cache.Settings.IsAlive())
            {
                cache.Settings = Load();
            }

            return cache.Settings;
        }
    }

    private static Settings Load()
    {
        // The store has already logged why when the file is missing or unreadable.
        var settings = Resources.Load<Settings>(SettingsPath) ?? new Settings { Name = SettingsPath };
        if (settings.GameSettings is null)
        {
            Debug.LogError("Settings has no GameSettings; using the default game settings.");
            settings.GameSettings = new GameSettings { Name = nameof(GameSettings) };
        }

        if (settings.ResourcesSettings is null)
        {
            Debug.LogError("Settings has no ResourcesSettings; no templates are available.");
            settings.ResourcesSettings = new ResourcesSettings { Name = nameof(ResourcesSettings) };
        }

        if (settings.GameSettings.AvailableVehicles is null)
        {
            Debug.LogError("GameSettings has no AvailableVehicles list; using an empty one.");
            settings.GameSettings.AvailableVehicles = [];
        }

        return settings;
    }

    private sealed class SettingsCache
    {
        public Settings? Settings;
    }
}
