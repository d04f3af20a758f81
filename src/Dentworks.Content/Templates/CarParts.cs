namespace Dentworks.Content;

/// <summary>
/// Names of the children of a car template, for code that finds parts to dent, detach, break or light. L is the
/// left side (−X), R the right; F front, R rear. Doors hinge at their front edge, rear doors at their outer edge,
/// the hood at the cowl and the trunk lid at the rear window.
/// </summary>
public static class CarParts
{
    public const string Body = "Body";
    public const string Hood = "Hood";
    public const string TrunkLid = "TrunkLid";
    public const string Spoiler = "Spoiler";
    public const string RearDoorLeft = "RearDoor_L";
    public const string RearDoorRight = "RearDoor_R";
    public const string DoorFrontLeft = "Door_FL";
    public const string DoorFrontRight = "Door_FR";
    public const string DoorRearLeft = "Door_RL";
    public const string DoorRearRight = "Door_RR";
    public const string BumperFront = "Bumper_Front";
    public const string BumperRear = "Bumper_Rear";
    public const string Windscreen = "Glass_Windscreen";
    public const string RearWindow = "Glass_Rear";
    public const string GlassFrontLeft = "Glass_FL";
    public const string GlassFrontRight = "Glass_FR";
    public const string GlassRearLeft = "Glass_RL";
    public const string GlassRearRight = "Glass_RR";
    public const string GlassRearDoorLeft = "Glass_RearDoor_L";
    public const string GlassRearDoorRight = "Glass_RearDoor_R";
    public const string HeadLampLeft = "HeadLamp_L";
    public const string HeadLampRight = "HeadLamp_R";
    public const string TailLampLeft = "TailLamp_L";
    public const string TailLampRight = "TailLamp_R";
    public const string Interior = "Interior";

    public const string Com = "COM";
    public const string EnginePart = "EnginePart";
    public const string FirstPersonCamera = "FirstPersonCamera";
    public const string LowerCollider = "Collider_Lower";
    public const string CabinCollider = "Collider_Cabin";

    /// <summary>A car's tow ball, where a trailer's coupling is drawn to.</summary>
    public const string Hitch = "Hitch";

    /// <summary>A trailer's coupling head, with the trigger a car's hitch is found by.</summary>
    public const string TrailerConnector = "Connector";

    /// <summary>A trailer's support leg, down while it is parked.</summary>
    public const string SupportLeg = "SupportLeg";

    public const string WheelFrontLeft = "Wheel_FL";
    public const string WheelFrontRight = "Wheel_FR";
    public const string WheelRearLeft = "Wheel_RL";
    public const string WheelRearRight = "Wheel_RR";

    /// <summary>The spun child of a wheel object, holding <see cref="Tyre"/> and <see cref="Rim"/>.</summary>
    public const string WheelView = "View";
    public const string Tyre = "Tyre";
    public const string Rim = "Rim";

    /// <summary>The four wheels: front left, front right, rear left, rear right.</summary>
    public static readonly string[] Wheels = [WheelFrontLeft, WheelFrontRight, WheelRearLeft, WheelRearRight];

    public static string Door(bool front, bool left) => front
        ? left ? DoorFrontLeft : DoorFrontRight
        : left ? DoorRearLeft : DoorRearRight;

    public static string SideGlass(bool front, bool left) => front
        ? left ? GlassFrontLeft : GlassFrontRight
        : left ? GlassRearLeft : GlassRearRight;
}
