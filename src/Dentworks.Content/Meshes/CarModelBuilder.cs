/*
 * Turns a CarShape into a CarModel: panel, glass, lamp and cabin meshes, the wheel meshes and two
 * point clouds for collision hulls. The constructor fixes the grid lines first; Build then runs
 * BuildModel, whose steps fetch named meshes through Part and append to them, so several steps can
 * feed one part. Two coordinates recur: t is arc length along the right half of the outline, from
 * the rear centre to the front centre, and b runs across the car from −1 (left) to 1 (right).
 * Meshes are made in the car's frame and moved to their pivots at the end.
 */
using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>
/// Builds the parts of a car from its <see cref="CarShape"/>: the skin panels are cut from shared surface grids, so
/// a door is exactly the hole it leaves in the body, and glass exactly fills its frame.
/// </summary>
/// <remarks>
/// Panel sub-meshes: <see cref="Paint"/>, <see cref="Trim"/>, <see cref="Chrome"/>. Neighbouring panels share
/// their grid lines along common edges (the shoulder, the cowl, the roof headers), so their vertices coincide.
/// </remarks>
public sealed class CarModelBuilder
{
    /// <summary>
    /// The selectors given to SurfaceGrid.Emit return one of these indices for a cell, or −1 to
    /// leave the cell out, which is how holes for doors and glass are made.
    /// </summary>
    public const int Paint = 0;
    public const int Trim = 1;
    public const int Chrome = 2;

    /// <summary>Sub-mesh of a lamp's dark bezel (the lens is 0).</summary>
    public const int LampHousing = 1;

    /// <summary>
    /// Lamps have a finer grid of their own, in metres; it shares no lines with the panels because
    /// the lens floats just off the skin.
    /// </summary>
    private const float LampSpacing = 0.04f;
    /// <summary>
    /// Bezel width in metres, an upper limit: LampPair narrows it on small lamps.
    /// </summary>
    private const float LampBezel = 0.014f;

    // Width of the dark gap round doors, metres.
    private const float ShutLine = 0.005f;
    /// <summary>
    /// Step in metres along the cabin lining, which needs no match with the skin's lines.
    /// </summary>
    private const float CoarseSpacing = 0.25f;

    private readonly CarShape shape;
    private readonly CarSurfaces s;
    private readonly float spacing;
    /// <summary>
    /// Parts under construction by name; only Part adds to it, and BuildModel reads it at the end.
    /// </summary>
    private readonly Dictionary<string, PartBuild> parts = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in the order of first use. A dictionary promises no enumeration order, so this list
    /// decides the order of the finished model's parts.
    /// </summary>
    private readonly List<string> order = [];

    // Grid lines shared by neighbouring panels (see the class remarks).
    private readonly float[] bLines;
    /// <summary>
    /// Lines from the middle of the car (0) to its corner (1). The same values serve the rear, the
    /// front and both sides of the top panels, so one change here moves vertices on all of them
    /// together.
    /// </summary>
    private readonly float[] halfB;
    /// <summary>
    /// The a, u and v cabin lines stay empty for a style without a greenhouse, and aBox stays empty
    /// for one with it; BuildModel takes the matching branch, so the empty ones go unused.
    /// </summary>
    private readonly float[] aHood = [];
    private readonly float[] aDeck = [];
    private readonly float[] aBox = [];
    private readonly float[] uCabin = [];
    private readonly float[] vCabin = [];
    /// <summary>
    /// Heights on the lower skin as a fraction: 0 at the sill, 1 at the shoulder.
    /// </summary>
    private readonly float[] vLower;
    private readonly float[] tLower;
    /// <summary>
    /// Where the rear door ends on the outline. Without rear doors it stays at −1, below any t on
    /// the outline.
    /// </summary>
    private readonly float tRearDoorEdge = -1f;
    private readonly float xRearDoorEdge;

    /// <summary>
    /// Collects stops, the values where a panel edge or a change of material must fall, and fills
    /// the gaps between them with lines about one panel spacing apart. The order matters: bLines is
    /// made from halfB, and tLower comes last because it gathers the lines of the panels that meet
    /// the lower skin.
    /// </summary>
    private CarModelBuilder(CarShape shape)
    {
        this.shape = shape;
        s = new CarSurfaces(shape);
        spacing = shape.PanelSpacing;
        var outline = s.Outline;
        var length = outline.Length;

        var halfStops = new List<float> { 0f, 1f };
        if (shape.HasGreenhouse)
        {
            // The inner edge of the glass frame. Windscreen and RearGlass switch from paint to
            // hole at exactly this |b|, so it has to be a line.
            halfStops.Add(1f - shape.GlassFrame);
        }

        if (shape.GrilleHalfWidth > 0f)
        {
            // Turns the grille's half width into b. With 0.4 m on a front arc of 0.8 m, b is 0.5,
            // and the front mapping of tLower gives t = length − 0.4, the limit LowerBody tests.
            halfStops.Add(shape.GrilleHalfWidth / (length - s.TFrontCorner));
        }

        if (shape.RearDoors)
        {
            // With a greenhouse the door reaches almost to the roof's half width, so its lower and
            // upper halves line up; a box body has its door edge 8 cm in from the side.
            xRearDoorEdge = shape.HasGreenhouse ? s.XRoof - 0.01f : shape.HalfWidth - 0.08f;
            var t = outline.TAtX(xRearDoorEdge, front: false);
            // Kept off both ends of the range, so the door has some width and its edge stays short
            // of the corner.
            var b = Math.Clamp(t / s.TRearCorner, 0.05f, 0.97f);
            // Computed back from the clamped b rather than kept as t, because tLower holds b *
            // TRearCorner and the door edge must be one of its lines.
            tRearDoorEdge = b * s.TRearCorner;
            halfStops.Add(b);
            if (shape.HasGreenhouse)
            {
                // Inner edge of the windows in the rear doors, the same 0.1 that RearGlass uses.
                halfStops.Add(0.1f);
            }
        }

        // Metres that one unit of b can span at its longest. Taking the widest panel keeps the
        // lines within the spacing there, and closer together on the narrower ones.
        var across = MathF.Max(s.XBelt, MathF.Max(length - s.TFrontCorner, s.TRearCorner));
        halfB = Subdivide(halfStops, across);
        // Mirrors the half without its first entry, so the middle line occurs once: 0, 0.5, 1
        // becomes −1, −0.5, 0, 0.5, 1.
        bLines = [.. halfB.Skip(1).Reverse().Select(b => -b), .. halfB];

        var stopsV = new List<float> { 0f, shape.RockerHeight, 1f };
        if (shape.RearDoors)
        {
            stopsV.Add(shape.RearDoorBottom);
        }

        if (shape.GrilleHalfWidth > 0f)
        {
            stopsV.Add(shape.GrilleHeight.From);
            stopsV.Add(shape.GrilleHeight.To);
        }

        // The rocker, rear door and grille heights are stops, so a cell lies wholly above or below
        // each of them and the selector in LowerBody can decide per cell.
        vLower = SurfaceGrid.Lines(s.Lower, false, Sorted(stopsV), spacing, 0f, length);

        // Gathers every t at which a panel above has a vertex on the shoulder, going from the rear
        // centre to the front centre. A line missing here would leave a vertex of the upper panel
        // without a partner and could open a crack, above all once the panels are dented.
        var tl = new List<float>();
        tl.AddRange(halfB.Select(b => b * s.TRearCorner));
        if (shape.HasGreenhouse)
        {
            // The hood's length is measured both along z and along the outline; the longer one
            // sets the count, so neither edge gets cells coarser than the spacing.
            aHood = SurfaceGrid.Lines(0f, 1f, Segments(MathF.Max(shape.FrontZ - s.CowlZ, s.TFrontCorner - s.TCowl)));
            aDeck = SurfaceGrid.Lines(0f, 1f, Segments(MathF.Max(s.RearGlassBaseZ - shape.RearZ, s.TRearGlass - s.TRearCorner)));

            var stopsU = new List<float> { 0f, 1f, 1f - shape.APillar };
            foreach (var (from, to) in shape.SideWindows)
            {
                stopsU.Add(from);
                stopsU.Add(to);
            }

            foreach (var z in shape.DoorEdgesZ)
            {
                // A door edge is given in z and turned into u along the belt, which later brings
                // it into tLower as well. Edges at or beyond the cabin's ends add no stop; 0 and 1
                // are in the list already.
                var u = s.BeltU(z);
                if (u > 0f && u < 1f)
                {
                    stopsU.Add(u);
                }
            }

            uCabin = SurfaceGrid.Lines(s.Side, true, Sorted(stopsU), spacing);
            // The bottom frame and the roof rail are stops because the windscreen, the rear glass
            // and the side panels all use these heights and meet along the pillars.
            var stopsCabin = new List<float> { 0f, shape.GlassFrame, 1f - shape.RoofRail, 1f };
            if (shape.RearDoors)
            {
                stopsCabin.Add(RearDoorWindowV.From);
                stopsCabin.Add(RearDoorWindowV.To);
            }

            vCabin = SurfaceGrid.Lines(s.Side, false, Sorted(stopsCabin), spacing);
            // On the deck a = 0 is the foot of the rear glass and a = 1 the rear corner, so
            // reversing aDeck makes t rise. The hood likewise starts at the cowl with a = 0 and
            // ends at the front corner.
            tl.AddRange(aDeck.Reverse().Select(a => Lerp(s.TRearGlass, s.TRearCorner, a)));
            // The cabin lines meet the shoulder at v = 0, so their z there is looked up and
            // converted to arc length on the flank.
            tl.AddRange(uCabin.Select(u => outline.FlankT(s.SideZ(u, 0f))));
            tl.AddRange(aHood.Select(a => Lerp(s.TCowl, s.TFrontCorner, a)));
        }
        else
        {
            // One roof spans the whole box, so a single set of lines runs from the rear corner to
            // the front corner.
            aBox = SurfaceGrid.Lines(0f, 1f, Segments(s.TFrontCorner - s.TRearCorner));
            tl.AddRange(aBox.Select(a => Lerp(s.TRearCorner, s.TFrontCorner, a)));
        }

        // The front arc runs from the corner (b = 1) to the centre (b = 0), where t equals the
        // full length.
        tl.AddRange(halfB.Reverse().Select(b => Lerp(length, s.TFrontCorner, b)));
        // Neighbouring runs share their end values, computed by different formulas; Dedup sorts
        // them and merges those that differ only by rounding, which would otherwise give slivers.
        tLower = Dedup(tl);
    }

    /// <summary>
    /// Shared by the constructor, which makes both values grid lines, and by RearGlass, which cuts
    /// the window and fills it. Both must use the same numbers.
    /// </summary>
    private static (float From, float To) RearDoorWindowV => (0.1f, 0.72f);

    /// <summary>
    /// A point inside the body. SurfaceGrid gets it as the reference for which way the faces of the
    /// skin look.
    /// </summary>
    private Vector3 CarCentre => new(0f, (shape.SillY + shape.BeltY) * 0.5f, 0f);

    /// <summary>Builds every part of the style.</summary>
    public static CarModel Build(CarShape shape)
    {
        var builder = new CarModelBuilder(shape);
        return builder.BuildModel();
    }

    /// <summary>
    /// Runs the building steps, then packs the parts. Steps that only add trim, such as Mirrors,
    /// DoorHandles and RearDoorBars, pass no pivot and rely on the hinge given by LowerBody for the
    /// same part name.
    /// </summary>
    private CarModel BuildModel()
    {
        LowerBody(left: false);
        LowerBody(left: true);
        if (shape.HasGreenhouse)
        {
            TopPanel(s.Hood, aHood, CarParts.Hood, new Vector3(0f, shape.BeltY, s.CowlZ));
            // With rear doors nothing opens on top, so the deck joins the body and TopPanel drops
            // the pivot; otherwise the lid turns about the foot of the rear glass.
            TopPanel(s.Deck, aDeck, shape.RearDoors ? CarParts.Body : CarParts.TrunkLid, new Vector3(0f, shape.BeltY, s.RearGlassBaseZ));
            Greenhouse(left: false);
            Greenhouse(left: true);
            Windscreen();
            RearGlass();
            Roof();
            Mirrors();
            Interior();
        }
        else
        {
            TopPanel(s.BoxRoof, aBox, CarParts.Body, Vector3.Zero);
            TrailerChassis();

            // The dark hold seen through the shut lines of the rear doors, clear of the rounded top edge.
            var roll = shape.Tumble * 2.5f + 0.01f;
            var holdX = shape.HalfWidth - shape.Tumble * 1.5f - 0.03f;
            Part(CarParts.Interior, CarPartKind.Interior, false, Vector3.Zero).AddBoxMinMax(
                0,
                new Vector3(-holdX, shape.SillY, shape.RearZ + shape.RearDepth + roll),
                new Vector3(holdX, shape.BeltY - 0.05f, shape.FrontZ - shape.FrontDepth - roll),
                inward: true);
        }

        if (shape.HasFrontBumper)
        {
            Bumper(front: true);
        }

        Bumper(front: false);
        WheelWells();
        Lamps();
        DoorHandles();
        if (shape.Spoiler)
        {
            Spoiler();
        }

        if (shape.RearDoors)
        {
            RearDoorBars();
        }

        var radius = shape.WheelRadius;
        var rim = radius * shape.RimFraction;
        // The eye is 0.75 m above the seat but at least 0.12 m below the roof. Without a
        // greenhouse there is no cabin hull, and the eye is put 0.3 m above the belt at the front
        // end.
        var model = new CarModel(shape, WheelMeshes.Tyre(radius, shape.TyreWidth, rim), WheelMeshes.Rim(rim, shape.TyreWidth, shape.Spokes), WheelMeshes.Hull(radius, shape.TyreWidth))
        {
            LowerHull = LowerHullPoints(),
            CabinHull = shape.HasGreenhouse ? CabinHullPoints() : [],
            DriverEye = shape.HasGreenhouse ? new Vector3(-DriverX, MathF.Min(SeatY + 0.75f, shape.RoofY - 0.12f), SeatZ - 0.1f) : new Vector3(0f, shape.BeltY + 0.3f, shape.FrontZ),
            EnginePosition = shape.HasGreenhouse ? new Vector3(0f, (shape.SillY + shape.NoseTopY) * 0.5f, (s.CowlZ + shape.FrontAxleZ) * 0.5f + 0.2f) : new Vector3(0f, shape.SillY, 0f),
        };

        foreach (var name in order)
        {
            var part = parts[name];
            // A part that was given no pivot, such as glass or a lamp, takes the centre of its
            // bounds. The vertices move by −pivot, so placing the part at its pivot puts it back
            // where it was built.
            var pivot = part.Pivot ?? part.Mesh.Bounds().Center;
            part.Mesh.Translate(-pivot);
            model.Add(new CarModelPart(name, part.Kind, part.Mesh.ToMesh(shape.Name + " " + name), pivot, part.Hittable));
        }

        return model;
    }

    /// <summary>
    /// Distance of the front seats from the middle line. The driver sits at −DriverX, on the left,
    /// since negative x is left.
    /// </summary>
    private float DriverX => 0.42f * s.XBelt;

    /// <summary>
    /// A cabin higher than 0.8 m counts as a van here and in Interior, where the same limit chooses
    /// the bulkhead; the seat then stands 15 cm further forward.
    /// </summary>
    private float SeatZ => s.CowlZ - (shape.RoofY - shape.BeltY > 0.8f ? 0.9f : 1.05f);

    // Vans sit their drivers high.
    private float SeatY => shape.SillY + 0.22f + MathF.Max(0f, shape.RoofY - shape.BeltY - 0.6f) * 0.35f;

    // ---- skin ----

    private void LowerBody(bool left)
    {
        // Surfaces describe the right side only; the left one is the same function mirrored in x,
        // so both sides have identical t and v.
        Func<float, float, Vector3> surface = left ? CarSurfaces.Mirrored(s.Lower) : s.Lower;
        var grid = new SurfaceGrid(surface, tLower, vLower, CarCentre);
        var length = s.Outline.Length;
        var doors = DoorSpans();
        var rearDoor = left ? CarParts.RearDoorLeft : CarParts.RearDoorRight;

        // Index of the door that covers this spot, or −1. The rocker below the doors belongs to
        // the body along its whole length.
        int DoorAt(float t, float v)
        {
            if (v < shape.RockerHeight)
            {
                return -1;
            }

            for (var k = 0; k < doors.Length; k++)
            {
                if (t > doors[k].From && t < doors[k].To)
                {
                    return k;
                }
            }

            return -1;
        }

        // The middle of the tail is t = 0, so everything below the door edge and above the door's
        // bottom belongs to the rear door of this side.
        bool RearDoorAt(float t, float v) => shape.RearDoors && t < tRearDoorEdge && v > shape.RearDoorBottom;

        // The body gets what no door takes. Because door edges, rocker and grille limits are grid
        // lines, the strict comparisons here never have to split a cell.
        grid.Emit(Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero), (t, v) =>
        {
            if (DoorAt(t, v) >= 0 || RearDoorAt(t, v))
            {
                return -1;
            }

            // Measured back from the front centre, so the left and right calls each make half of
            // the grille.
            var grille = shape.GrilleHalfWidth > 0f && t > length - shape.GrilleHalfWidth && v > shape.GrilleHeight.From && v < shape.GrilleHeight.To;
            return grille ? Trim : Paint;
        });

        // Doors are cut from the same skin, drawn in a little from the hole so a dark shut line shows round them.
        var shutV = ShutLine / MathF.Max(shape.BeltY - shape.SillY, 0.1f);
        for (var k = 0; k < doors.Length; k++)
        {
            var (from, to) = doors[k];
            // DoorEdgesZ[k] is the front edge of door k, so side doors turn about their front end,
            // at half the height of the body side.
            var hinge = new Vector3(left ? -s.XBelt : s.XBelt, (shape.SillY + shape.BeltY) * 0.5f, shape.DoorEdgesZ[k]);
            // The grid keeps the hole's own lines, and only the surface is squeezed. A door from t
            // = 1 to 2 maps 1 to 1.005, 1.5 to 1.5 and 2 to 1.995. The bottom rises by the same 5
            // mm, converted into v by the body's height, while the top stays at v = 1 to meet the
            // shoulder.
            var door = new SurfaceGrid(
                (t, v) => surface(Remap(t, from, to, from + ShutLine, to - ShutLine), Remap(v, shape.RockerHeight, 1f, shape.RockerHeight + shutV, 1f)),
                Within(tLower, from, to),
                Within(vLower, shape.RockerHeight, 1f),
                CarCentre);
            door.Emit(Part(CarParts.Door(k == 0, left), CarPartKind.Panel, true, hinge), Paint);
        }

        if (shape.RearDoors)
        {
            // RearGlass adds the van's upper half to the same part and uses the same hinge, so the
            // two halves swing as one.
            var hinge = new Vector3(left ? -xRearDoorEdge : xRearDoorEdge, (shape.SillY + shape.BeltY) * 0.5f, shape.RearZ);
            // At the middle each door gives up only half a shut line, because the other door gives
            // up the other half; at the outer edge the fixed body gives nothing, so the door gives
            // all of it.
            var door = new SurfaceGrid(
                (t, v) => surface(Remap(t, 0f, tRearDoorEdge, ShutLine * 0.5f, tRearDoorEdge - ShutLine), Remap(v, shape.RearDoorBottom, 1f, shape.RearDoorBottom + shutV, 1f)),
                Within(tLower, 0f, tRearDoorEdge),
                Within(vLower, shape.RearDoorBottom, 1f),
                CarCentre);
            door.Emit(Part(rearDoor, CarPartKind.Panel, true, hinge), Paint);
        }
    }

    /// <summary>Each door's span of arc length on the flank, front door first.</summary>
    private (float From, float To)[] DoorSpans()
    {
        var edges = shape.DoorEdgesZ;
        // Neighbouring doors share an edge, so n edges make n − 1 doors; none or one makes no
        // door.
        var spans = new (float, float)[Math.Max(0, edges.Length - 1)];
        for (var k = 0; k < spans.Length; k++)
        {
            // t grows towards the front, so the later, more rearward edge is the start of the
            // span.
            spans[k] = (s.Outline.FlankT(edges[k + 1]), s.Outline.FlankT(edges[k]));
        }

        return spans;
    }

    private void TopPanel(Func<float, float, Vector3> surface, float[] aLines, string part, Vector3 pivot)
    {
        // The reference point lies a metre below the sill, under the whole panel, so the faces
        // look upwards.
        var grid = new SurfaceGrid(surface, aLines, bLines, new Vector3(0f, shape.SillY - 1f, 0f));
        // The body must keep its pivot at the car's origin, as several steps write to it in the
        // car's frame.
        grid.Emit(Part(part, CarPartKind.Panel, true, part == CarParts.Body ? Vector3.Zero : pivot), Paint);
    }

    private void Greenhouse(bool left)
    {
        Func<float, float, Vector3> surface = left ? CarSurfaces.Mirrored(s.Side) : s.Side;
        // Middle of the cabin at belt height, which is inside for the side skin and its glass
        // alike.
        var inside = new Vector3(0f, shape.BeltY, (s.CowlZ + s.RearGlassBaseZ) * 0.5f);
        var grid = new SurfaceGrid(surface, uCabin, vCabin, inside);
        var windows = shape.SideWindows;
        var top = 1f - shape.RoofRail;
        // Tests go from the roof rail down. The windows have no lower frame: their holes start at
        // v = 0, right on the shoulder.
        grid.Emit(Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero), (u, v) =>
        {
            if (v > top)
            {
                return Paint;
            }

            for (var k = 0; k < windows.Length; k++)
            {
                // The windows must be listed with rising u, since the test for the pillar below
                // looks only at the gap between one window and the next.
                if (u > windows[k].From && u < windows[k].To)
                {
                    return -1;
                }

                // The pillar between two windows is black.
                if (k + 1 < windows.Length && u > windows[k].To && u < windows[k + 1].From)
                {
                    return Trim;
                }
            }

            return Paint;
        });

        for (var k = 0; k < windows.Length; k++)
        {
            // The last window in the list, the one with the highest u, is passed as true.
            var name = CarParts.SideGlass(k == windows.Length - 1, left);
            // Uses the same limits as the hole, so the pane's border vertices fall on those of the
            // frame.
            Glass(name, surface, Within(uCabin, windows[k].From, windows[k].To), Within(vCabin, 0f, top), inside);
        }
    }

    private void Windscreen()
    {
        var frame = 1f - shape.GlassFrame;
        var top = 1f - shape.RoofRail;
        var grid = new SurfaceGrid(s.Windscreen, bLines, vCabin, CarCentre);
        grid.Emit(Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero), (b, v) =>
        {
            // The strip below the glass is dark across the full width, so the pane starts at the
            // top of it.
            if (v < shape.GlassFrame)
            {
                return Trim;
            }

            return MathF.Abs(b) < frame && v < top ? -1 : Paint;
        });
        Glass(CarParts.Windscreen, s.Windscreen, Within(bLines, -frame, frame), Within(vCabin, shape.GlassFrame, top), CarCentre);
    }

    private void RearGlass()
    {
        var frame = 1f - shape.GlassFrame;
        var top = 1f - shape.RoofRail;
        var grid = new SurfaceGrid(s.RearGlass, bLines, vCabin, CarCentre);
        // An ordinary rear window: a painted frame on all four sides, fixed to the body, and a
        // pane of its own.
        if (!shape.RearDoors)
        {
            grid.Emit(Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero), (b, v) => MathF.Abs(b) < frame && v > shape.GlassFrame && v < top ? -1 : Paint);
            Glass(CarParts.RearWindow, s.RearGlass, Within(bLines, -frame, frame), Within(vCabin, shape.GlassFrame, top), CarCentre);
            return;
        }

        // The upper halves of the two rear doors, each with its window, parted by a shut line down the middle.
        var (low, high) = RearDoorWindowV;
        // Turns the shut line from metres into b, where 1 stands for the roof's half width: with
        // 0.5 m the gap is 0.01, and each door starts at |b| = 0.005. The lower limit avoids
        // dividing by almost nothing.
        var gap = ShutLine / MathF.Max(s.XRoof, 0.1f);
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            var sign = left ? -1f : 1f;
            var door = left ? CarParts.RearDoorLeft : CarParts.RearDoorRight;
            var hinge = new Vector3(sign * xRearDoorEdge, (shape.SillY + shape.BeltY) * 0.5f, shape.RearZ);
            // The sign is applied after the remap, because at b = 0 both doors have the same b and
            // only the side tells them apart. The outer edge stays at |b| = 1 and meets the side
            // panel.
            var half = new SurfaceGrid(
                (b, v) => s.RearGlass(sign * Remap(MathF.Abs(b), 0f, 1f, gap * 0.5f, 1f), v),
                left ? Within(bLines, -1f, 0f) : Within(bLines, 0f, 1f),
                vCabin,
                CarCentre);
            half.Emit(Part(door, CarPartKind.Panel, true, hinge), (b, v) =>
            {
                var inWindow = MathF.Abs(b) > 0.1f && MathF.Abs(b) < frame && v > low && v < high;
                return inWindow ? -1 : Paint;
            });
            var range = left ? Within(bLines, -frame, -0.1f) : Within(bLines, 0.1f, frame);
            Glass(left ? CarParts.GlassRearDoorLeft : CarParts.GlassRearDoorRight, s.RearGlass, range, Within(vCabin, low, high), CarCentre);
        }
    }

    private void Roof()
    {
        // Takes u from the cabin sides and b from the windscreen and rear glass, so all four edges
        // of the roof match their neighbours.
        var grid = new SurfaceGrid(s.Roof, uCabin, bLines, CarCentre);
        grid.Emit(Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero), Paint);
    }

    private void Glass(string name, Func<float, float, Vector3> surface, float[] uLines, float[] vLines, Vector3 inside)
    {
        // Fewer than two lines span no cell. Returning before Part is called keeps an empty part
        // out of the model.
        if (uLines.Length < 2 || vLines.Length < 2)
        {
            return;
        }

        var grid = new SurfaceGrid(surface, uLines, vLines, inside);
        // Glass is not hittable, so it does not count among the vertices that crashes can dent,
        // and it turns about its own centre.
        grid.Emit(Part(name, CarPartKind.Glass, false, null), 0);
    }

    private void Bumper(bool front)
    {
        var outline = s.Outline;
        var bottom = front ? shape.FrontBumperBottom : shape.RearBumperBottom;
        var top = front ? shape.FrontBumperTop : shape.RearBumperTop;
        var h = top - bottom;
        float endT;
        if (shape.ArchHalfLength > 0f)
        {
            // Next to a wheel arch the bumper stops 3 cm short of the opening; the else branch,
            // without arches, lets it wrap round the corner to 97 % of the half width.
            endT = outline.TAtZ(front ? shape.FrontAxleZ + shape.ArchHalfLength + 0.03f : shape.RearAxleZ - shape.ArchHalfLength - 0.03f);
        }
        else
        {
            endT = outline.TAtX(shape.HalfWidth * 0.97f, front);
        }

        var centreT = front ? outline.Length : 0f;
        // Cross-section: X is the distance out from the body's outline, Y the height. It starts
        // behind the skin, bulges to 5 cm and returns behind the skin below, so neither long edge
        // shows.
        Vector2[] profile =
        [
            new(-0.07f, top - 0.01f),
            new(0f, top),
            new(0.035f, top - 0.015f),
            new(0.05f, top - 0.3f * h),
            new(0.05f, bottom + 0.45f * h),
            new(0.042f, bottom + 0.12f * h),
            new(0.02f, bottom),
            new(-0.04f, bottom),
            new(-0.09f, bottom + 0.02f),
        ];
        // Across the car from the left end (b = −1) through the middle to the right end (b = 1).
        (Vector3, Vector3) Path(float b)
        {
            // |b| goes from the centre to the end, and the sign of b mirrors both the point and
            // its normal, so the offset points outwards on the left too.
            var t = Lerp(centreT, endT, MathF.Abs(b));
            var p = outline.Point(t);
            var n = outline.Normal(t);
            var sign = b < 0f ? -1f : 1f;
            return (new Vector3(sign * p.X, 0f, p.Y), new Vector3(sign * n.X, 0f, n.Y));
        }

        // The ends sink into the wings instead of stopping with an open edge.
        Vector2 Sink(float b, Vector2 q) => new(Lerp(q.X, -0.08f, SmoothStep(0.82f, 1f, MathF.Abs(b))), q.Y);

        // Sink leaves the profile alone up to |b| = 0.82 and then pulls it in to 8 cm behind the
        // outline. At 0.91 it is half way, so a point at 0.05 m lands at −0.015 m.
        var surface = Shapes.Sweep(Path, Shapes.Polyline(profile), Sink);
        var half = SurfaceGrid.Lines(0f, 1f, Segments(MathF.Abs(endT - centreT)));
        float[] across = [.. half.Skip(1).Reverse().Select(b => -b), .. half];
        var grid = new SurfaceGrid(surface, across, Shapes.KnotLines(profile.Length, 2), new Vector3(0f, (top + bottom) * 0.5f, 0f));
        var pivot = new Vector3(0f, (top + bottom) * 0.5f, front ? shape.FrontZ : shape.RearZ);
        // The end of the profile, low on the bumper, is dark trim; the rest is painted.
        grid.Emit(Part(front ? CarParts.BumperFront : CarParts.BumperRear, CarPartKind.Panel, true, pivot), (_, w) => w > 0.6f ? Trim : Paint);
    }

    /// <summary>Black liners in the arches and a flat floor, so nobody looks into an empty shell from low down.</summary>
    private void WheelWells()
    {
        var body = Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero);

        // The floor closes the skin's bottom edge all round, flat at sill height. Both sides are drawn: its top
        // shows through the wheel arches round the tyres.
        var floorA = SurfaceGrid.Lines(0f, 1f, Segments(shape.Length, 0.5f));
        var floorB = SurfaceGrid.Lines(-1f, 1f, 6);
        // The two passes differ only in the reference point, above or below the floor, which turns
        // the faces down in the first and up in the second.
        new SurfaceGrid(s.Floor, floorA, floorB, new Vector3(0f, shape.SillY + 1f, 0f)).Emit(body, Trim);
        new SurfaceGrid(s.Floor, floorA, floorB, new Vector3(0f, shape.SillY - 1f, 0f)).Emit(body, Trim);
        if (shape.ArchHalfLength <= 0f)
        {
            return;
        }

        // Highest point of the liner, directly above the axle.
        var archTop = shape.WheelCentreY + shape.ArchRise;
        // Flush with the skin's bottom edge, which tucks in by the full tuck.
        var outer = shape.HalfWidth - shape.Tuck - 0.005f;
        // Leaves 6 cm between the tyre's inner face and the wall: a track half of 0.75 m and a
        // tyre 0.2 m wide put the wall at 0.59 m.
        var inner = shape.TrackHalf - shape.TyreWidth * 0.5f - 0.06f;
        foreach (var axle in (ReadOnlySpan<float>)[shape.FrontAxleZ, shape.RearAxleZ])
        {
            foreach (var sign in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var z0 = axle;
                // Half an ellipse over the wheel, with a along the arch and w inwards. At a = 0 it
                // is at the sill behind the axle, at 0.5 at archTop over it, and at 1 at the sill
                // in front.
                Vector3 Liner(float a, float w)
                {
                    var angle = MathF.PI * a;
                    return new Vector3(sign * Lerp(outer, inner, w), shape.SillY + (archTop - shape.SillY) * MathF.Sin(angle), z0 - shape.ArchHalfLength * MathF.Cos(angle));
                }

                // The reference point is above the arch, so the faces look down at the tyre.
                var grid = new SurfaceGrid(Liner, SurfaceGrid.Lines(0f, 1f, 14), [0f, 1f], new Vector3(sign * outer, archTop + 1f, axle));
                grid.Emit(body, Trim);

                // The inner wall closes the well towards the engine bay and the cabin.
                var wall = new SurfaceGrid((a, w) => Liner(a, 1f) * new Vector3(1f, w, 1f) + new Vector3(0f, (1f - w) * shape.SillY, 0f), SurfaceGrid.Lines(0f, 1f, 14), [0f, 1f], new Vector3(0f, archTop, axle));
                wall.Emit(body, Trim);
            }
        }
    }

    private void Lamps()
    {
        var length = s.Outline.Length;
        var centre = CarCentre;
        if (shape.HasFrontBumper)
        {
            var (from, to) = shape.HeadLampArc;
            // Head lamp arcs are measured back from the front centre, so the ends swap to keep t0
            // below t1; tail lamp arcs count from the rear centre, where t is 0.
            LampPair(CarParts.HeadLampLeft, CarParts.HeadLampRight, CarPartKind.HeadLamp, length - to, length - from, shape.HeadLampHeight, centre);
        }

        var (tailFrom, tailTo) = shape.TailLampArc;
        LampPair(CarParts.TailLampLeft, CarParts.TailLampRight, CarPartKind.TailLamp, tailFrom, tailTo, shape.TailLampHeight, centre);
    }

    private void LampPair(string leftName, string rightName, CarPartKind kind, float t0, float t1, (float From, float To) height, Vector3 centre)
    {
        // The skin is not cut behind a lamp. The lens stands 6 mm off it, which keeps the two
        // surfaces from flickering through each other.
        var lens = CarSurfaces.Offset(s.Lower, 0.006f, centre);
        // The bezel takes at most a fifth from either end, leaving three fifths for the lens: a
        // lamp 5 cm long gets 10 mm instead of 14.
        var rimT = MathF.Min(LampBezel, (t1 - t0) * 0.2f);
        // Height of the skin at the middle of the lamp, needed because v is a fraction of it while
        // the bezel is in metres.
        var lampHeight = s.TopY(s.Outline.Point((t0 + t1) * 0.5f).Y) - shape.SillY;
        var rimV = MathF.Min(LampBezel / MathF.Max(lampHeight, 0.1f), (height.To - height.From) * 0.2f);
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            var surface = left ? CarSurfaces.Mirrored(lens) : lens;
            var grid = new SurfaceGrid(
                surface,
                SurfaceGrid.Lines(surface, true, [t0, t0 + rimT, t1 - rimT, t1], LampSpacing, height.From, height.To),
                SurfaceGrid.Lines(surface, false, [height.From, height.From + rimV, height.To - rimV, height.To], LampSpacing, t0, t1),
                centre);

            // A dark bezel round the lens.
            grid.Emit(Part(left ? leftName : rightName, kind, false, null), (t, v) =>
                t < t0 + rimT || t > t1 - rimT || v < height.From + rimV || v > height.To - rimV ? LampHousing : 0);
        }
    }

    // ---- small parts ----

    private void Mirrors()
    {
        // Taller cabins get taller mirrors: 0.5 m of greenhouse gives 1, and from 0.9 m upwards it
        // stays at 1.8.
        var scale = Math.Clamp((shape.RoofY - shape.BeltY) / 0.5f, 1f, 1.8f);
        // On the door, just behind its front edge (or the cowl when the door starts further forward).
        var front = shape.DoorEdgesZ.Length > 0 ? MathF.Min(s.CowlZ, shape.DoorEdgesZ[0]) : s.CowlZ;
        var z = front - 0.14f;
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            var sign = left ? -1f : 1f;
            // Part of the front door's mesh, so the mirror swings and leaves with the door.
            var door = Part(CarParts.Door(true, left), CarPartKind.Panel, true, null);
            var root = new Vector3(sign * s.XBelt, shape.BeltY + 0.02f, z);
            door.AddBox(Trim, root + new Vector3(sign * 0.04f, 0.02f, 0f), new Vector3(0.09f, 0.04f, 0.07f));
            var housing = root + new Vector3(sign * 0.13f, 0.055f * scale, 0f);
            var size = new Vector3(0.16f, 0.1f * scale, 0.09f);
            door.AddBox(Paint, housing, size);
            // The reflecting face looks backwards and lies 2 mm behind the housing, clear of its
            // rear wall.
            var back = housing.Z - size.Z * 0.5f - 0.002f;
            var hx = size.X * 0.42f;
            var hy = size.Y * 0.4f;
            door.AddQuad(Chrome, new(housing.X - hx, housing.Y - hy, back), new(housing.X + hx, housing.Y - hy, back), new(housing.X + hx, housing.Y + hy, back), new(housing.X - hx, housing.Y + hy, back), -Vector3.UnitZ);
        }
    }

    private void DoorHandles()
    {
        var edges = shape.DoorEdgesZ;
        for (var k = 0; k + 1 < edges.Length; k++)
        {
            foreach (var left in (ReadOnlySpan<bool>)[true, false])
            {
                // The handle sits 20 cm ahead of the door's rear edge, at the end away from the
                // hinge.
                var t = s.Outline.FlankT(edges[k + 1] + 0.2f);
                var p = s.Lower(t, 0.84f);
                var sign = left ? -1f : 1f;
                // Moved out by about half the box's thickness, so its inner face just touches the
                // skin.
                var centre = new Vector3(sign * (p.X + 0.012f), p.Y, p.Z);
                Part(CarParts.Door(k == 0, left), CarPartKind.Panel, true, null).AddBox(Trim, centre, new Vector3(0.025f, 0.03f, 0.15f));
            }
        }
    }

    private void Spoiler()
    {
        var z = shape.RearZ + 0.22f;
        var deck = s.TopY(z);
        // A part of its own with its pivot on the deck, so it is separate from the trunk lid under
        // it.
        var lid = Part(CarParts.Spoiler, CarPartKind.Panel, true, new Vector3(0f, deck, z));
        var span = s.XBelt * 0.78f;
        foreach (var x in (ReadOnlySpan<float>)[-span * 0.72f, span * 0.72f])
        {
            // The posts reach from the deck to 10 cm above it; the blade's centre is at 11 cm and
            // it is 3 cm thick, so it rests on them without a gap.
            lid.AddBox(Trim, new Vector3(x, deck + 0.05f, z), new Vector3(0.04f, 0.1f, 0.09f));
        }

        lid.AddBox(Paint, new Vector3(0f, deck + 0.11f, z - 0.02f), new Vector3(span * 2f, 0.03f, 0.24f), Quaternion.Euler(-7f, 0f, 0f));
    }

    /// <summary>Chrome lock bars down the rear doors of the van and the trailer.</summary>
    private void RearDoorBars()
    {
        // RearDoorBottom is a fraction of the skin's height at the tail; this turns it into metres
        // and starts the bar 8 cm above the door's lower edge.
        var bottom = shape.SillY + (s.TopY(shape.RearZ) - shape.SillY) * shape.RearDoorBottom + 0.08f;
        var top = shape.HasGreenhouse ? shape.RoofY - 0.12f : shape.BeltY - 0.08f;
        foreach (var left in (ReadOnlySpan<bool>)[true, false])
        {
            var sign = left ? -1f : 1f;
            var door = Part(left ? CarParts.RearDoorLeft : CarParts.RearDoorRight, CarPartKind.Panel, true, null);
            var x = sign * xRearDoorEdge * 0.35f;
            // The outline covers only positive x, hence the absolute value. The bar's centre is 12
            // mm behind the skin at mid-height, so about half of it stands out.
            var z = s.Lower(s.Outline.TAtX(MathF.Abs(x), front: false), 0.5f).Z - 0.012f;
            door.AddBox(Chrome, new Vector3(x, (bottom + top) * 0.5f, z), new Vector3(0.025f, top - bottom, 0.025f));
            door.AddBox(Trim, new Vector3(sign * 0.05f, (bottom + top) * 0.45f, z), new Vector3(0.05f, 0.16f, 0.03f));
        }
    }

    private void TrailerChassis()
    {
        var body = Part(CarParts.Body, CarPartKind.Panel, true, Vector3.Zero);
        var railY = shape.SillY - 0.06f;
        foreach (var x in (ReadOnlySpan<float>)[-0.62f, 0.62f])
        {
            body.AddBox(Trim, new Vector3(x, railY, 0f), new Vector3(0.08f, 0.12f, shape.Length - 0.2f));
            var from = new Vector3(x * 0.9f, railY, shape.FrontZ - 0.25f);
            var to = new Vector3(0f, railY - 0.12f, shape.FrontZ + 1.05f);
            var dir = to - from;
            // The box is as long as the beam along its own z, and the rotation turns that axis
            // onto the beam's direction.
            body.AddBox(Trim, (from + to) * 0.5f, new Vector3(0.08f, 0.1f, dir.Length()), Quaternion.LookRotation(Vector3.Normalize(dir)));
        }

        // Axle beams and the coupling head.
        foreach (var z in (ReadOnlySpan<float>)[shape.FrontAxleZ, shape.RearAxleZ])
        {
            body.AddBox(Trim, new Vector3(0f, shape.WheelCentreY + 0.05f, z), new Vector3(shape.TrackHalf * 2f - 0.2f, 0.08f, 0.08f));
        }

        body.AddBox(Chrome, new Vector3(0f, railY - 0.12f, shape.FrontZ + 1.12f), new Vector3(0.12f, 0.12f, 0.22f));
    }

    private void Interior()
    {
        var inside = Part(CarParts.Interior, CarPartKind.Interior, false, Vector3.Zero);
        var cabin = new Vector3(0f, (shape.BeltY + shape.RoofY) * 0.5f, (s.CowlZ + s.RearGlassBaseZ) * 0.5f);

        // The inside of the greenhouse, a little in from the skin.
        Func<float, float, Vector3> Shrunk(Func<float, float, Vector3> surface) => (a, b) =>
        {
            var p = surface(a, b);
            return new Vector3(p.X * 0.95f, shape.BeltY + (p.Y - shape.BeltY) * 0.96f, cabin.Z + (p.Z - cabin.Z) * 0.98f);
        };

        var coarseU = SurfaceGrid.Lines(0f, 1f, Segments(s.CowlZ - s.RearGlassBaseZ, CoarseSpacing));
        var coarseV = SurfaceGrid.Lines(0f, 1f, 3);
        var coarseB = SurfaceGrid.Lines(-1f, 1f, 6);
        // With towards set, faces look at the cabin's middle, so the lining is seen from the
        // seats.
        new SurfaceGrid(Shrunk(s.Side), coarseU, coarseV, cabin, towards: true).Emit(inside, 0);
        new SurfaceGrid(Shrunk(CarSurfaces.Mirrored(s.Side)), coarseU, coarseV, cabin, towards: true).Emit(inside, 0);
        new SurfaceGrid(Shrunk(s.Windscreen), coarseB, coarseV, cabin, towards: true).Emit(inside, 0);
        new SurfaceGrid(Shrunk(s.RearGlass), coarseB, coarseV, cabin, towards: true).Emit(inside, 0);
        new SurfaceGrid(Shrunk(s.Roof), coarseU, coarseB, cabin, towards: true).Emit(inside, 0);

        // The tub reaches down to the sill and out to just inside the skin, so shut lines show it and not the
        // road; over the wheel arches its floor steps up so it stays out of the wheel wells.
        var x = s.XBelt - 0.06f;
        var tubX = shape.HalfWidth - shape.Tuck - 0.04f;
        var archFloor = shape.WheelCentreY + shape.ArchRise + 0.02f;
        // The first two entries are the tub's ends and must stay first, since the filter below
        // reads them by index.
        var cuts = new List<float> { s.RearGlassBaseZ + 0.03f, s.CowlZ - 0.03f };
        foreach (var axle in (ReadOnlySpan<float>)[shape.FrontAxleZ, shape.RearAxleZ])
        {
            cuts.Add(axle - shape.ArchHalfLength);
            cuts.Add(axle + shape.ArchHalfLength);
        }

        // Only cuts between the ends count. With ends at −1 and 0.8 and a rear arch from −1.65 to
        // −0.95, the stations are −1, −0.95 and 0.8: a short raised piece, then one at sill
        // height.
        var stations = Dedup(cuts.Where(z => z >= cuts[0] && z <= cuts[1]));
        for (var i = 0; i + 1 < stations.Length; i++)
        {
            var mid = (stations[i] + stations[i + 1]) * 0.5f;
            var overArch = MathF.Abs(mid - shape.FrontAxleZ) < shape.ArchHalfLength || MathF.Abs(mid - shape.RearAxleZ) < shape.ArchHalfLength;
            // The raised floor stays at least 10 cm below the belt, so the box never turns inside
            // out under a tall arch.
            var bottom = overArch ? MathF.Min(archFloor, shape.BeltY - 0.1f) : shape.SillY;
            inside.AddBoxMinMax(0, new Vector3(-tubX, bottom, stations[i]), new Vector3(tubX, shape.BeltY + 0.005f, stations[i + 1]), inward: true);
        }
        inside.AddBoxMinMax(0, new Vector3(-x + 0.02f, shape.BeltY - 0.25f, s.CowlZ - 0.42f), new Vector3(x - 0.02f, shape.BeltY + 0.05f, s.CowlZ - 0.03f));

        var seatY = SeatY;
        // The backrest is 0.62 m high, or less under a low roof, so that before tilting its top
        // stays 12 cm below it.
        var back = MathF.Min(0.62f, shape.RoofY - seatY - 0.12f);
        foreach (var sx in (ReadOnlySpan<float>)[-DriverX, DriverX])
        {
            inside.AddBox(0, new Vector3(sx, seatY, SeatZ + 0.05f), new Vector3(0.48f, 0.14f, 0.5f));
            inside.AddBox(0, new Vector3(sx, seatY + back * 0.5f, SeatZ - 0.22f), new Vector3(0.48f, back, 0.12f), Quaternion.Euler(-12f, 0f, 0f));
        }

        var wheelCentre = new Vector3(-DriverX, shape.BeltY + 0.02f, s.CowlZ - 0.55f);
        // Nine points for eight sides: the last repeats the first to close the steering wheel's 2
        // cm thick ring section, whose centre is 18 cm from the axis.
        var ring = new Vector2[9];
        for (var i = 0; i < ring.Length; i++)
        {
            var angle = MathF.Tau * i / (ring.Length - 1);
            ring[i] = new Vector2(0.02f * MathF.Cos(angle), 0.18f + 0.02f * MathF.Sin(angle));
        }

        // The axis points up and back, so the wheel leans towards the driver.
        Shapes.Revolve(inside, 0, ring, wheelCentre, new Vector3(0f, 0.45f, -1f), 20);

        if (shape.RoofY - shape.BeltY > 0.8f)
        {
            // A van's bulkhead behind the cab.
            inside.AddBox(0, new Vector3(0f, (shape.SillY + shape.RoofY) * 0.5f, SeatZ - 0.45f), new Vector3(s.XRoof * 2f - 0.08f, shape.RoofY - shape.SillY - 0.2f, 0.04f));
        }
        else if (shape.DoorEdgesZ.Length >= 3)
        {
            var benchZ = SeatZ - 0.85f;
            inside.AddBox(0, new Vector3(0f, seatY, benchZ + 0.05f), new Vector3(x * 1.8f, 0.14f, 0.48f));
            inside.AddBox(0, new Vector3(0f, seatY + back * 0.5f, benchZ - 0.2f), new Vector3(x * 1.8f, back, 0.12f), Quaternion.Euler(-15f, 0f, 0f));
        }
    }

    // ---- collision hulls ----

    private Vector3[] LowerHullPoints()
    {
        // Eleven stations along the outline, each with a shoulder and a sill point on both sides,
        // make 44 points. The wheel arches are not followed, as a convex hull would span them
        // anyway.
        var points = new List<Vector3>();
        var length = s.Outline.Length;
        const int Steps = 10;
        for (var i = 0; i <= Steps; i++)
        {
            var t = length * i / Steps;
            var top = s.Lower(t, 1f);
            var p = s.Outline.Point(t);
            var bottom = new Vector3(p.X - shape.Tuck, shape.SillY, p.Y);
            foreach (var q in (ReadOnlySpan<Vector3>)[top, bottom])
            {
                points.Add(q);
                points.Add(CarSurfaces.Mirror(q));
            }
        }

        return [.. points];
    }

    private Vector3[] CabinHullPoints()
    {
        var points = new List<Vector3>();
        // Corners and mid-points of the side panel at belt and roof, for both sides; the three
        // points added after the loop bring in the bulge of the windscreen, rear glass and roof
        // along the middle line.
        foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f), (0.5f, 0f), (0.5f, 1f)])
        {
            var p = s.Side(u, v);
            points.Add(p);
            points.Add(CarSurfaces.Mirror(p));
        }

        points.Add(s.Windscreen(0f, 0.5f));
        points.Add(s.RearGlass(0f, 0.5f));
        points.Add(s.Roof(0.5f, 0f));
        return [.. points];
    }

    // ---- helpers ----

    private MeshBuilder Part(string name, CarPartKind kind, bool hittable, Vector3? pivot)
    {
        // The first call for a name decides its kind and whether it can be hit; later calls get
        // the same mesh, and their kind and hittable are ignored.
        if (!parts.TryGetValue(name, out var part))
        {
            part = new PartBuild(new MeshBuilder(), kind, hittable) { Pivot = pivot };
            parts.Add(name, part);
            order.Add(name);
        }
        else if (part.Pivot is null && pivot is not null)
        {
            // The first pivot that is not null wins, so a step may add to a part before its hinge
            // is known.
            part.Pivot = pivot;
        }

        return part.Mesh;
    }

    /// <summary>
    /// Number of cells for a length, at least one even for zero. The 0.01 keeps a tiny excess from
    /// adding a cell: 1.001 m at 0.25 m gives 4.004, which stays at 4. A step of 0 means the panel
    /// spacing.
    /// </summary>
    private int Segments(float length, float step = 0f) => Math.Max(1, (int)MathF.Ceiling(length / (step > 0f ? step : spacing) - 0.01f));

    private float[] Subdivide(List<float> stops, float scale)
    {
        var sorted = Sorted(stops);
        var lines = new List<float> { sorted[0] };
        for (var i = 0; i + 1 < sorted.Length; i++)
        {
            // Each gap is divided evenly by itself, so the stops stay lines. With a scale of 0.8 m
            // and a spacing of 0.1 m, the gap from 0 to 0.85 gets 7 cells and the one from 0.85 to
            // 1 gets 2.
            var n = Segments((sorted[i + 1] - sorted[i]) * scale);
            for (var k = 1; k <= n; k++)
            {
                lines.Add(Lerp(sorted[i], sorted[i + 1], (float)k / n));
            }
        }

        return [.. lines];
    }

    private static float[] Sorted(List<float> stops) => Dedup(stops);

    private static float[] Dedup(IEnumerable<float> values)
    {
        var sorted = values.Order().ToList();
        var result = new List<float>(sorted.Count);
        foreach (var v in sorted)
        {
            // Compared with the last value kept, not the last one seen, so a run of close values
            // cannot drift. Within allows the same 1e-5, so it finds a line even if the merge kept
            // a slightly different number.
            if (result.Count == 0 || v - result[^1] > 1e-5f)
            {
                result.Add(v);
            }
        }

        return [.. result];
    }

    /// <summary>The lines of <paramref name="lines"/> from <paramref name="from"/> to <paramref name="to"/> (both are lines of it).</summary>
    private static float[] Within(float[] lines, float from, float to) =>
        [.. lines.Where(x => x >= from - 1e-5f && x <= to + 1e-5f)];

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Linear and not clamped: x outside the source range is extrapolated. from0 and from1 must
    /// differ.
    /// </summary>
    private static float Remap(float x, float from0, float from1, float to0, float to1) => to0 + (x - from0) / (from1 - from0) * (to1 - to0);

    private static float SmoothStep(float from, float to, float x)
    {
        // Clamping first keeps the result at 0 before the range and at 1 after it; from and to
        // must differ.
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>
    /// A part while it is being built. Only the pivot can change after creation, and null means
    /// that none has been given yet.
    /// </summary>
    private sealed class PartBuild(MeshBuilder mesh, CarPartKind kind, bool hittable)
    {
        public MeshBuilder Mesh { get; } = mesh;

        public CarPartKind Kind { get; } = kind;

        public bool Hittable { get; } = hittable;

        public Vector3? Pivot { get; set; }
    }
}
