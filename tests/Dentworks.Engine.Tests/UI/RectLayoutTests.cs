/*
 * Checks how anchors, pivot, size, rotation and scale place a RectTransform on screen. The
 * constructor centres a panel that many of the tests use as parent, and xUnit builds a new
 * instance, with a new scene, for each test case. Local coordinates grow upwards from the parent's
 * pivot, while world rects are in screen pixels growing downwards, so expected y values are
 * flipped. Other tests cover offsets, the link between local and anchored position, cloning, the
 * change from a plain transform to a rect, and refused values.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class RectLayoutTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly RectTransform panel;

    public RectLayoutTests()
    {
        // A 400x200 panel in the middle of the 1920x1080 screen: screen rect (760, 440, 400, 200).
        panel = GameObject.CreateUI("panel", ui.Root).RectTransform;
        panel.SizeDelta = new Vector2(400f, 200f);
    }

    public void Dispose() => ui.Dispose();

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Columns are name, anchor min, anchor max, pivot, anchored position, size delta and expected
    /// screen rect. Size is the anchor span plus the size delta: the stretched row gives 400 - 20 =
    /// 380 by 200 - 20 = 180. In the bottom-left row the panel's bottom is at y = 640, so the top
    /// is 640 - 20 - 50 = 570. In the last row the pivot stays at (960, 540), with 25 units of the
    /// rect to its left and 10 above it, hence (935, 530).
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        { "centred", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.5f, 0.5f), V(0f, 0f), V(100f, 50f), new Rect(910f, 515f, 100f, 50f) },
        { "bottom-left corner, up is +y", V(0f, 0f), V(0f, 0f), V(0f, 0f), V(10f, 20f), V(100f, 50f), new Rect(770f, 570f, 100f, 50f) },
        { "top-right corner, pivot top-right", V(1f, 1f), V(1f, 1f), V(1f, 1f), V(-10f, -10f), V(100f, 50f), new Rect(1050f, 450f, 100f, 50f) },
        { "stretched with a margin", V(0f, 0f), V(1f, 1f), V(0.5f, 0.5f), V(0f, 0f), V(-20f, -20f), new Rect(770f, 450f, 380f, 180f) },
        { "strip along the bottom", V(0f, 0f), V(1f, 0f), V(0.5f, 0f), V(0f, 5f), V(0f, 30f), new Rect(760f, 605f, 400f, 30f) },
        { "right half", V(0.5f, 0f), V(1f, 1f), V(0f, 0f), V(0f, 0f), V(0f, 0f), new Rect(960f, 440f, 200f, 200f) },
        { "off-centre pivot moves the rect, not the point", V(0.5f, 0.5f), V(0.5f, 0.5f), V(0.25f, 0.75f), V(0f, 0f), V(100f, 40f), new Rect(935f, 530f, 100f, 40f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_size_place_the_rect_in_its_parent(string layout, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size, Rect expected)
    {
        var rt = GameObject.CreateUI(layout, panel).RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;

        AssertRect(expected, rt.GetWorldRect());
        MathAssert.Near(expected.Size, rt.Rect.Size, 1e-3f);
        // The local rect is measured from the pivot, so its minimum is minus pivot times size:
        // pivot (0.25, 0.75) with size (100, 40) gives (-25, -30).
        MathAssert.Near(-pivot * expected.Size, rt.Rect.Min, 1e-3f);
    }

    [Fact]
    public void Offsets_set_the_edges_against_stretched_anchors()
    {
        var rt = GameObject.CreateUI("inset", panel).RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        // OffsetMin moves the left and bottom edges and OffsetMax the right and top ones, with
        // positive values pointing right and up. The rect is inset by 10, 20, 30 and 40, so it
        // measures 360 by 140 and its top is at 440 + 40 = 480.
        rt.OffsetMin = V(10f, 20f);
        rt.OffsetMax = V(-30f, -40f);

        AssertRect(new Rect(770f, 480f, 360f, 140f), rt.GetWorldRect());
        // Size delta is OffsetMax minus OffsetMin, (-30 - 10, -40 - 20). With a centred pivot the
        // anchored position is the middle of the two offsets, (-10, -10).
        MathAssert.Near(V(-40f, -60f), rt.SizeDelta);
        MathAssert.Near(V(-10f, -10f), rt.AnchoredPosition);
        MathAssert.Near(V(10f, 20f), rt.OffsetMin);
        MathAssert.Near(V(-30f, -40f), rt.OffsetMax);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_when_the_parent_grows()
    {
        var rt = GameObject.CreateUI("fill", panel).RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        ui.Step();

        // The first step has already laid out the child at the old size, so this checks that a
        // later change to the parent reaches it. The panel grows about its centre, giving 960 -
        // 400 = 560 and 540 - 50 = 490.
        panel.SizeDelta = new Vector2(800f, 100f);
        ui.Step();

        AssertRect(new Rect(560f, 490f, 800f, 100f), rt.GetWorldRect());
    }

    /// <summary>
    /// Columns are degrees, scale, bounding rect, a point on the needle and a point off it. At 90
    /// degrees the needle points up, from y = 540 to 440, and its thickness of 10 lies across x =
    /// 960. At 180 degrees with scale 2 it runs 200 pixels to the left and is 20 thick.
    /// </summary>
    public static TheoryData<float, float, Rect, Vector2, Vector2> Turns => new()
    {
        // A 100x10 needle pivoting on its left end at the screen centre.
        { 0f, 1f, new Rect(960f, 535f, 100f, 10f), V(1050f, 540f), V(960f, 450f) },
        { 90f, 1f, new Rect(955f, 440f, 10f, 100f), V(960f, 450f), V(1050f, 540f) },
        { -90f, 1f, new Rect(955f, 540f, 10f, 100f), V(960f, 630f), V(960f, 450f) },
        { 180f, 2f, new Rect(760f, 530f, 200f, 20f), V(770f, 540f), V(1050f, 540f) },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotation_about_z_and_scale_turn_the_rect_counter_clockwise_on_screen(float degrees, float scale, Rect bounds, Vector2 onNeedle, Vector2 offNeedle)
    {
        var needle = GameObject.CreateUI("needle", ui.Root).RectTransform;
        needle.Pivot = V(0f, 0.5f);
        needle.SizeDelta = V(100f, 10f);
        needle.LocalEulerAngles = new Vector3(0f, 0f, degrees);
        needle.LocalScale = new Vector3(scale, scale, 1f);

        AssertRect(bounds, needle.GetWorldRect());
        Assert.True(needle.ContainsScreenPoint(onNeedle));
        Assert.False(needle.ContainsScreenPoint(offNeedle));
    }

    [Fact]
    public void A_rotated_parent_carries_its_children_round_its_pivot()
    {
        panel.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var corner = GameObject.CreateUI("corner", panel).RectTransform;
        corner.AnchorMin = corner.AnchorMax = V(1f, 1f);
        // With the default centred pivot and no offset, the child's centre sits exactly on the
        // panel's corner, so its position shows where that corner went: (960 - 100, 540 - 200).
        corner.SizeDelta = V(10f, 10f);

        // The panel's top-right corner (200, 100 from its centre) turns to (-100, 200): up and left on screen.
        MathAssert.Near(V(860f, 340f), corner.GetWorldRect().Center, 1e-3f);
    }

    [Fact]
    public void Local_position_and_anchored_position_are_two_views_of_one_place()
    {
        var rt = GameObject.CreateUI("icon", panel).RectTransform;
        rt.LocalPosition = new Vector3(8f, 15f, 0f);
        // Local position is measured from the parent's pivot and anchored position from the
        // anchor. Both are at the panel's centre here, so the values match.
        MathAssert.Near(V(8f, 15f), rt.AnchoredPosition);

        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.LocalPosition = new Vector3(8f, 15f, 0f);
        // The anchor is now the panel's bottom-left corner, at (-200, -100) from its pivot, so the
        // same local position reads (8 + 200, 15 + 100). Going the other way below, 50 - 200 =
        // -150 and 50 - 100 = -50.
        MathAssert.Near(V(208f, 115f), rt.AnchoredPosition);

        rt.AnchoredPosition = V(50f, 50f);
        ui.Step();
        MathAssert.Near(new Vector3(-150f, -50f, 0f), rt.LocalPosition);

        // Moving the transform after the anchored position is the later write, and wins at the next pass.
        rt.LocalPosition = new Vector3(0f, 0f, 0f);
        ui.Step();
        MathAssert.Near(V(200f, 100f), rt.AnchoredPosition);
        MathAssert.Near(V(960f, 540f), rt.GetWorldRect().Center);
    }

    [Fact]
    public void A_template_clone_keeps_its_layout_and_its_rect_transform()
    {
        var template = GameObject.CreateTemplate("template").RectTransform;
        template.SizeDelta = V(300f, 60f);
        var label = GameObject.CreateUI("label", template).RectTransform;
        label.AnchorMin = V(0f, 0f);
        label.AnchorMax = V(1f, 0f);
        label.Pivot = V(0.5f, 0f);
        label.AnchoredPosition = V(0f, 4f);
        label.SizeDelta = V(-10f, 20f);
        label.GameObject.AddComponent<Text>().Content = "hello";

        var clone = EngineObject.Instantiate(template.GameObject, ui.Root);
        ui.Step();

        var cloneLabel = Assert.IsType<RectTransform>(clone.Transform.Find("label"));
        Assert.IsType<RectTransform>(clone.Transform);
        Assert.Equal(label.AnchorMax, cloneLabel.AnchorMax);
        // The clone is 300 by 60 and centred, so it spans x 810 to 1110 and y 510 to 570. The
        // label is 300 - 10 = 290 wide, starts at 815, and ends 4 above the bottom, which puts its
        // top at 570 - 4 - 20 = 546.
        AssertRect(new Rect(815f, 546f, 290f, 20f), cloneLabel.GetWorldRect());
    }

    [Fact]
    public void A_graphic_on_a_plain_object_turns_its_transform_into_a_rect_and_keeps_the_tree()
    {
        var go = new GameObject("plain", ui.Root);
        go.Transform.LocalPosition = new Vector3(30f, 0f, 0f);
        var child = new GameObject("child", go.Transform);

        go.AddComponent<Image>();
        ui.Step();

        // Adding the image replaces the object's transform, so it has to be read again from go; a
        // reference taken earlier would be to the old one. The child and the root must both be
        // linked to the new transform.
        var rt = Assert.IsType<RectTransform>(go.Transform);
        Assert.Same(rt, child.Transform.Parent);
        Assert.Same(ui.Root, rt.Parent);
        MathAssert.Near(V(30f, 0f), rt.AnchoredPosition);
        // The new rect has the default size of 100 by 100 and a centred pivot, and keeps the old
        // offset of 30: 960 + 30 - 50 = 940.
        AssertRect(new Rect(940f, 490f, 100f, 100f), rt.GetWorldRect());
    }

    [Fact]
    public void Non_finite_values_are_refused_with_a_logged_error()
    {
        var rt = GameObject.CreateUI("bad", panel).RectTransform;
        rt.SizeDelta = V(float.NaN, 3f);
        rt.AnchoredPosition = V(float.PositiveInfinity, 0f);

        // One bad component refuses the whole vector: the valid height of 3 is dropped too, and
        // the size stays at its default of (100, 100).
        MathAssert.Near(V(100f, 100f), rt.SizeDelta);
        MathAssert.Near(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(2, ui.Host.Log.Count(LogType.Error));
    }

    /// <summary>
    /// Compares position and size within a tolerance, since layout sums in floats seldom land
    /// exactly. CanvasScalingTests uses it too, with a looser tolerance where the scale is
    /// fractional.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        MathAssert.Near(expected.Position, actual.Position, tolerance);
        MathAssert.Near(expected.Size, actual.Size, tolerance);
    }
}
