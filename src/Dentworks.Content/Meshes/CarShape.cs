namespace Dentworks.Content;

/// <summary>
/// The numbers that make one body style: footprint, side profile, greenhouse, doors, windows, lamps and wheels,
/// in the car's own frame (metres; origin on the ground under the middle of the body, +Z forward, +X right).
/// </summary>
/// <remarks>
/// The lower body runs from <see cref="SillY"/> to a shoulder line that falls from <see cref="BeltY"/> at the
/// cowl to <see cref="NoseTopY"/> at the nose and to <see cref="TailTopY"/> at the tail. The greenhouse sits on
/// the belt between <see cref="RearGlassBaseZ"/> and <see cref="CowlZ"/>, narrowing by <see cref="Tumblehome"/>
/// to the roof. Window and pillar positions are fractions of the greenhouse side from its rear (0) to front (1).
/// </remarks>
public sealed class CarShape
{
    public required string Name { get; init; }

    public required float Length { get; init; }

    public required float HalfWidth { get; init; }

    /// <summary>How deep the rounding of the tail and of the nose reaches into the footprint.</summary>
    public float RearDepth { get; init; } = 0.45f;

    public float FrontDepth { get; init; } = 0.55f;

    /// <summary>Squareness of the tail and nose in plan (2 = elliptical, larger = boxier).</summary>
    public float RearExponent { get; init; } = 3.5f;

    public float FrontExponent { get; init; } = 3.2f;

    public required float SillY { get; init; }

    public required float BeltY { get; init; }

    public required float NoseTopY { get; init; }

    public required float TailTopY { get; init; }

    /// <summary>Steepness of the hood's fall to the nose: 1 is straight, larger keeps it flat longer.</summary>
    public float HoodFall { get; init; } = 1.7f;

    /// <summary>False for a box without a cabin (the trailer): the roof is then the top of the lower body.</summary>
    public bool HasGreenhouse { get; init; } = true;

    public float RoofY { get; init; }

    public float CowlZ { get; init; }

    public float WindscreenTopZ { get; init; }

    public float RoofRearZ { get; init; }

    public float RearGlassBaseZ { get; init; }

    /// <summary>Inset of the lower body's top edge from the footprint (the shoulder's roll-in).</summary>
    public float Tumble { get; init; } = 0.05f;

    /// <summary>Inset of the lower body's bottom edge (the tuck under the sill).</summary>
    public float Tuck { get; init; } = 0.04f;

    /// <summary>How much narrower the roof is than the belt, each side.</summary>
    public float Tumblehome { get; init; } = 0.16f;

    public float HoodCrown { get; init; } = 0.03f;

    public float RoofCrown { get; init; } = 0.04f;

    /// <summary>Forward bow of the windscreen (and rearward bow of the rear glass) at mid height.</summary>
    public float GlassBow { get; init; } = 0.03f;

    /// <summary>Pillar and frame widths as fractions: the A pillar of the side, the frame around windscreen and rear glass.</summary>
    public float APillar { get; init; } = 0.045f;

    public float GlassFrame { get; init; } = 0.05f;

    /// <summary>Fraction of the greenhouse height above the side windows (the roof rail).</summary>
    public float RoofRail { get; init; } = 0.08f;

    /// <summary>Backward lean of the B pillar from the belt to the roof, metres (it stands on the middle door edge).</summary>
    public float BPillarLean { get; init; } = 0.06f;

    /// <summary>Side windows as (from, to) fractions of the greenhouse side; pillars fill the gaps.</summary>
    public (float From, float To)[] SideWindows { get; init; } = [];

    /// <summary>Door edges along z from front to back: consecutive pairs bound one door per side.</summary>
    public float[] DoorEdgesZ { get; init; } = [];

    /// <summary>Fraction of the lower body's height under the doors (the rocker that stays with the shell).</summary>
    public float RockerHeight { get; init; } = 0.12f;

    /// <summary>The tail opens as two side-hinged doors (van, trailer) instead of a lid on the deck.</summary>
    public bool RearDoors { get; init; }

    /// <summary>Fraction of the tail's height under the rear doors (the sill behind the bumper).</summary>
    public float RearDoorBottom { get; init; } = 0.3f;

    /// <summary>Bumper bands, height above ground of their bottom and top.</summary>
    public float FrontBumperBottom { get; init; } = 0.22f;

    public float FrontBumperTop { get; init; } = 0.52f;

    public float RearBumperBottom { get; init; } = 0.24f;

    public float RearBumperTop { get; init; } = 0.55f;

    public bool HasFrontBumper { get; init; } = true;

    /// <summary>Head lamp: arc length from the nose centre (from, to) and fractions of the nose height.</summary>
    public (float From, float To) HeadLampArc { get; init; } = (0.35f, 0.8f);

    public (float From, float To) HeadLampHeight { get; init; } = (0.62f, 0.9f);

    public (float From, float To) TailLampArc { get; init; } = (0.3f, 0.8f);

    public (float From, float To) TailLampHeight { get; init; } = (0.55f, 0.85f);

    /// <summary>Half width of the grille (arc length from the nose centre) and its height fractions; 0 for none.</summary>
    public float GrilleHalfWidth { get; init; } = 0.3f;

    public (float From, float To) GrilleHeight { get; init; } = (0.3f, 0.58f);

    public bool Spoiler { get; init; }

    public required float FrontAxleZ { get; init; }

    public required float RearAxleZ { get; init; }

    /// <summary>x of the wheel centres.</summary>
    public required float TrackHalf { get; init; }

    public required float WheelRadius { get; init; }

    public required float TyreWidth { get; init; }

    /// <summary>Rim radius over tyre radius.</summary>
    public float RimFraction { get; init; } = 0.62f;

    public int Spokes { get; init; } = 5;

    /// <summary>Wheel arch: half its length and the height of its top above the wheel centre.</summary>
    public float ArchHalfLength { get; init; } = 0.46f;

    public float ArchRise { get; init; } = 0.42f;

    /// <summary>Grid spacing of the panels that can be hit, metres.</summary>
    public float PanelSpacing { get; init; } = 0.09f;

    public float RearZ => -Length * 0.5f;

    public float FrontZ => Length * 0.5f;

    public float WheelCentreY => WheelRadius;

    /// <summary>A three-box saloon: long hood, upright cabin, separate trunk, four doors.</summary>
    public static CarShape Sedan => new()
    {
        Name = "Sedan",
        Length = 4.7f,
        HalfWidth = 0.9f,
        FrontDepth = 0.55f,
        RearDepth = 0.42f,
        SillY = 0.3f,
        BeltY = 0.98f,
        NoseTopY = 0.8f,
        TailTopY = 0.94f,
        RoofY = 1.45f,
        CowlZ = 0.95f,
        WindscreenTopZ = 0.12f,
        RoofRearZ = -0.95f,
        RearGlassBaseZ = -1.5f,
        Tumblehome = 0.17f,
        SideWindows = [(0.17f, 0.525f), (0.57f, 0.955f)],
        GrilleHeight = (0.46f, 0.64f),
        HeadLampHeight = (0.6f, 0.9f),
        DoorEdgesZ = [0.92f, -0.16f, -0.9f],
        FrontAxleZ = 1.4f,
        RearAxleZ = -1.36f,
        TrackHalf = 0.78f,
        WheelRadius = 0.33f,
        TyreWidth = 0.22f,
        Spokes = 5,
    };

    /// <summary>A low, wide coupé: long hood, raked glass, fastback, two long doors, a lip spoiler.</summary>
    public static CarShape Sports => new()
    {
        Name = "Sports",
        Length = 4.45f,
        HalfWidth = 0.97f,
        FrontDepth = 0.78f,
        RearDepth = 0.5f,
        FrontExponent = 2.6f,
        RearExponent = 3f,
        SillY = 0.24f,
        BeltY = 0.8f,
        NoseTopY = 0.6f,
        TailTopY = 0.84f,
        HoodFall = 2.2f,
        RoofY = 1.18f,
        CowlZ = 0.5f,
        WindscreenTopZ = -0.32f,
        RoofRearZ = -0.85f,
        RearGlassBaseZ = -1.8f,
        Tumble = 0.06f,
        Tumblehome = 0.24f,
        HoodCrown = 0.04f,
        RoofCrown = 0.05f,
        APillar = 0.05f,
        RoofRail = 0.1f,
        SideWindows = [(0.36f, 0.94f)],
        DoorEdgesZ = [0.46f, -0.78f],
        RockerHeight = 0.16f,
        FrontBumperBottom = 0.16f,
        FrontBumperTop = 0.4f,
        RearBumperBottom = 0.18f,
        RearBumperTop = 0.45f,
        HeadLampArc = (0.4f, 0.92f),
        HeadLampHeight = (0.66f, 0.9f),
        TailLampArc = (0.15f, 0.85f),
        TailLampHeight = (0.62f, 0.82f),
        GrilleHalfWidth = 0.25f,
        GrilleHeight = (0.47f, 0.62f),
        Spoiler = true,
        FrontAxleZ = 1.32f,
        RearAxleZ = -1.24f,
        TrackHalf = 0.84f,
        WheelRadius = 0.34f,
        TyreWidth = 0.27f,
        RimFraction = 0.68f,
        Spokes = 10,
        ArchHalfLength = 0.47f,
        ArchRise = 0.4f,
    };

    /// <summary>A tall box van: short sloping hood, upright windscreen, long flat roof, sliding side doors, two rear doors.</summary>
    public static CarShape Van => new()
    {
        Name = "Van",
        Length = 5.3f,
        HalfWidth = 1f,
        FrontDepth = 0.6f,
        RearDepth = 0.08f,
        FrontExponent = 2.8f,
        RearExponent = 4f,
        SillY = 0.4f,
        BeltY = 1.12f,
        NoseTopY = 0.98f,
        TailTopY = 1.12f,
        HoodFall = 1.4f,
        RoofY = 2.3f,
        CowlZ = 1.55f,
        WindscreenTopZ = 0.8f,
        RoofRearZ = -2.57f,
        RearGlassBaseZ = -2.57f,
        Tumble = 0.03f,
        Tumblehome = 0.07f,
        RoofCrown = 0.03f,
        GlassBow = 0.02f,
        APillar = 0.025f,
        GlassFrame = 0.06f,
        RoofRail = 0.12f,
        BPillarLean = 0f,
        SideWindows = [(0.47f, 0.69f), (0.74f, 0.975f)],
        DoorEdgesZ = [1.37f, 0.38f, -0.8f],
        RearDoors = true,
        RearDoorBottom = 0.22f,
        FrontBumperBottom = 0.3f,
        FrontBumperTop = 0.62f,
        RearBumperBottom = 0.32f,
        RearBumperTop = 0.56f,
        HeadLampArc = (0.42f, 0.86f),
        HeadLampHeight = (0.6f, 0.92f),
        TailLampArc = (0.86f, 0.98f),
        TailLampHeight = (0.35f, 0.75f),
        GrilleHalfWidth = 0.4f,
        GrilleHeight = (0.4f, 0.7f),
        FrontAxleZ = 1.83f,
        RearAxleZ = -1.47f,
        TrackHalf = 0.86f,
        WheelRadius = 0.36f,
        TyreWidth = 0.23f,
        RimFraction = 0.55f,
        Spokes = 6,
        ArchHalfLength = 0.49f,
        ArchRise = 0.44f,
        PanelSpacing = 0.1f,
    };

    /// <summary>A box trailer on a tandem axle: tall cargo box, two rear doors, an A-frame drawbar.</summary>
    public static CarShape Trailer => new()
    {
        Name = "Trailer",
        Length = 3.8f,
        HalfWidth = 0.95f,
        FrontDepth = 0.12f,
        RearDepth = 0.06f,
        FrontExponent = 4f,
        RearExponent = 4f,
        SillY = 0.7f,
        BeltY = 2.35f,
        NoseTopY = 2.35f,
        TailTopY = 2.35f,
        HasGreenhouse = false,
        Tumble = 0.03f,
        Tuck = 0.02f,
        HoodCrown = 0.02f,
        RearDoors = true,
        RearDoorBottom = 0.04f,
        HasFrontBumper = false,
        RearBumperBottom = 0.56f,
        RearBumperTop = 0.76f,
        TailLampArc = (0.7f, 0.86f),
        TailLampHeight = (0.02f, 0.1f),
        GrilleHalfWidth = 0f,
        FrontAxleZ = 0.42f,
        RearAxleZ = -0.42f,
        TrackHalf = 0.78f,
        WheelRadius = 0.3f,
        TyreWidth = 0.19f,
        RimFraction = 0.55f,
        Spokes = 4,
        ArchHalfLength = 0f,
        ArchRise = 0f,
        PanelSpacing = 0.09f,
    };
}
