namespace Dentworks.Game;

/// <summary>
/// Tells the player, on screen, which settings files were missing or broken and are being replaced by built-in
/// values: without it a bad file only shows in the log, and the game just behaves oddly. The notice names the files,
/// stays for <see cref="ShowSeconds"/> of real time and comes back when another bad file turns up.
/// </summary>
public sealed class SettingsNotice : Behaviour
{
    /// <summary>Where the notice is written.</summary>
    public Text? Label;

    /// <summary>What is shown and hidden: the label's panel (the label's own object when not set). Not this
    /// component's object, which must keep running to show the notice again.</summary>
    public GameObject? Panel;

    /// <summary>How long the notice stays, seconds of real time (game speed does not shorten it).</summary>
    public float ShowSeconds = 20f;

    public const string LogName = "dentworks.log";

    private int shownCount;
    private float hideAt;

    public override void Start()
    {
        if (Shown() is { } panel)
        {
            panel.SetActive(false);
        }
    }

    public override void Update()
    {
        if (!Label.IsAlive() || Shown() is not { } panel)
        {
            return;
        }

        var count = Resources.ProblemFileCount;
        if (count != shownCount)
        {
            shownCount = count;
            if (count > 0)
            {
                Label.Content = Describe(Resources.ProblemFiles);
                panel.SetActive(true);
                hideAt = Time.UnscaledTime + ShowSeconds;
            }
        }
        else if (panel.ActiveSelf && Time.UnscaledTime >= hideAt)
        {
            panel.SetActive(false);
        }
    }

    private GameObject? Shown() => Panel.IsAlive() ? Panel : Label.IsAlive() ? Label.GameObject : null;

    /// <summary>The notice's text for <paramref name="files"/>.</summary>
    public static string Describe(IReadOnlyList<string> files)
    {
        const int listed = 4;
        var names = string.Join(", ", files.Take(listed));
        if (files.Count > listed)
        {
            names += $" and {files.Count - listed} more";
        }

        var one = files.Count == 1;
        return $"Settings file{(one ? "" : "s")} {names} {(one ? "is missing or has" : "are missing or have")} bad values: built-in values are used. Details in {LogName}.";
    }
}
