namespace Dentworks.Bench;

/// <summary>The touch layout's buttons the soak's player presses on a phone.</summary>
internal enum SoakButton
{
    None,
    Left,
    Right,
    Accelerator,
    Brake,
    Boost,
    HandBrake,
    NextGear,
    PrevGear,
    ChangeView,
    ResetCar,
    Trailer,
    Lights,
    LeftTurn,
    RightTurn,
    Alarm,
    Repair,
    NextCar,
    Restart,
    SpeedUp,
    SpeedDown,
    PanelOpen,
    PanelClose,
}
