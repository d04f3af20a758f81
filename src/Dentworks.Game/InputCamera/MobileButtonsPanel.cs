namespace Dentworks.Game;

/// <summary>A panel of extra touch buttons that slides up and down between its closed and open heights.</summary>
public class MobileButtonsPanel : Behaviour
{
    public const float DefaultOpenCloseSpeed = 1000f;

    /// <summary>Anchored y of the closed panel, UI units.</summary>
    public float CloseY;

    /// <summary>Anchored y of the open panel, UI units.</summary>
    public float OpenY;

    /// <summary>UI units per second.</summary>
    public float OpenCloseSpeed = DefaultOpenCloseSpeed;

    public Button? OpenButton;
    public Button? CloseButton;

    public RectTransform? RectTR { get; private set; }

    public float TargetY { get; private set; }

    public bool IsOpen { get; private set; }

    public override void Start()
    {
        if (!(OpenCloseSpeed > 0f) || !float.IsFinite(OpenCloseSpeed))
        {
            Debug.LogError($"[MobileButtonsPanel] {GameObject.Name}: OpenCloseSpeed {OpenCloseSpeed} must be above 0; using {DefaultOpenCloseSpeed}.", this);
            OpenCloseSpeed = DefaultOpenCloseSpeed;
        }

        ShowButtons(open: false);
        RectTR = GameObject.RectTransform;
        var position = RectTR.AnchoredPosition;
        RectTR.AnchoredPosition = new Vector2(position.X, CloseY);
        TargetY = CloseY;

        if (OpenButton.IsAlive())
        {
            OpenButton.OnClick += Open;
        }

        if (CloseButton.IsAlive())
        {
            CloseButton.OnClick += Close;
        }
    }

    public void Open()
    {
        TargetY = OpenY;
        ShowButtons(open: true);
    }

    public void Close()
    {
        TargetY = CloseY;
        ShowButtons(open: false);
    }

    public override void Update()
    {
        if (!RectTR.IsAlive())
        {
            return;
        }

        var position = RectTR.AnchoredPosition;
        if (position.Y == TargetY)
        {
            return;
        }

        // Unscaled: the touch layer keeps its pace whatever the game speed, also while the game is paused.
        var step = OpenCloseSpeed * Time.UnscaledDeltaTime;
        var difference = TargetY - position.Y;
        var y = MathF.Abs(difference) <= step ? TargetY : position.Y + MathF.CopySign(step, difference);
        RectTR.AnchoredPosition = new Vector2(position.X, y);
    }

    public override void OnDestroy()
    {
        if (OpenButton is not null)
        {
            OpenButton.OnClick -= Open;
        }

        if (CloseButton is not null)
        {
            CloseButton.OnClick -= Close;
        }
    }

    private void ShowButtons(bool open)
    {
        IsOpen = open;
        if (OpenButton.IsAlive())
        {
            OpenButton.GameObject.SetActive(!open);
        }

        if (CloseButton.IsAlive())
        {
            CloseButton.GameObject.SetActive(open);
        }
    }
}
