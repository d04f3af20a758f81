namespace Dentworks.Game;

/// <summary>
/// The touch layer: every on-screen button of the phone layout. The driving buttons are read through the static
/// queries (all false without a layout); the one-shot buttons are wired by their users (player input, chase camera,
/// game controller). The layer shows itself only on mobile platforms.
/// </summary>
public class MobileUI : Singleton<MobileUI>
{
    public CustomButton? LeftButton;
    public CustomButton? RightButton;
    public CustomButton? AccelerometrButton;
    public CustomButton? BrakeButton;
    public CustomButton? BoostButton;
    public CustomButton? HandBrakeButton;
    public Button? LeftTurnButton;
    public Button? RightTurnButton;
    public Button? AlarmButton;
    public Button? LightsButton;
    public Button? TrailerButton;
    public Button? RepairButton;
    public Button? ChangeViewButton;
    public Button? ResetCarButton;
    public Button? RestartSceneButton;
    public Button? SelectNextCarButton;

    // Beyond the driving and command buttons above: manual gear changes (wired by the player input) and the game
    // speed steps of the desktop's keypad plus and minus (wired by the game controller).
    public Button? NextGearButton;
    public Button? PrevGearButton;
    public Button? SpeedUpButton;
    public Button? SpeedDownButton;

    public static bool LeftButtonPressed => Held(Instance?.LeftButton);

    public static bool RightButtonPressed => Held(Instance?.RightButton);

    public static bool AccelerometrButtonPressed => Held(Instance?.AccelerometrButton);

    public static bool BrakeButtonPressed => Held(Instance?.BrakeButton);

    /// <summary>Boost follows the finger over the button, so sliding onto it from the accelerator engages it.</summary>
    public static bool BoostButtonPressed => Instance?.BoostButton is { } button && button.IsAlive() && button.IsPointerInside;

    public static bool HandBrakeButtonPressed => Held(Instance?.HandBrakeButton);

    public override void Start() => GameObject.SetActive(GameController.IsMobilePlatform);

    private static bool Held(CustomButton? button) => button.IsAlive() && button.Pressed;
}
