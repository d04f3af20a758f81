/*
 * Checks which graphic a screen point hits when several lie under it. The constructor puts two
 * overlapping images on the scene's canvas, and the theory makes one named change to them before
 * asking again at a point inside both. Other tests compare separate canvases, a button with a
 * label on it, and a rotated rect. Raycast returns the topmost hit graphic or null, and
 * EventSystem.IsPointerOverUI has to agree with it.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class RaycastTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly Image lower;
    private readonly Image upper;

    public RaycastTests()
    {
        // Two overlapping siblings; the later one is drawn over the earlier one.
        lower = ui.Element("lower", 100f, 100f, 200f, 200f).AddComponent<Image>();
        upper = ui.Element("upper", 150f, 150f, 200f, 200f).AddComponent<Image>();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Lower covers 100 to 300 on both axes and upper 150 to 350, so (200, 200) is inside both and
    /// the result depends on order and state, not on position.
    /// </summary>
    private static readonly Vector2 Overlap = new(200f, 200f);

    /// <summary>
    /// Pairs a change with the name of the object expected to be hit, or null for no hit. The
    /// strings must match the case labels in the theory; "nothing" has no case on purpose and
    /// leaves the scene as built.
    /// </summary>
    public static TheoryData<string, string?> Changes => new()
    {
        { "nothing", "upper" },
        { "upper moved first among siblings", "lower" },
        { "upper is no raycast target", "lower" },
        { "upper's object is inactive", "lower" },
        { "upper's image is disabled", "lower" },
        { "upper's group doesn't block rays", "lower" },
        { "upper's group is transparent but blocks", "upper" },
        { "both are no raycast targets", null },
        { "lower on a canvas sorted above", "lower" },
        { "upper's canvas is disabled", "lower" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_topmost_live_raycast_target_is_hit(string change, string? expected)
    {
        switch (change)
        {
            case "upper moved first among siblings":
                // The first sibling is drawn first and so ends up beneath the others.
                upper.Transform.SetAsFirstSibling();
                break;
            case "upper is no raycast target":
                upper.RaycastTarget = false;
                break;
            case "upper's object is inactive":
                upper.GameObject.SetActive(false);
                break;
            case "upper's image is disabled":
                upper.Enabled = false;
                break;
            case "upper's group doesn't block rays":
                upper.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "upper's group is transparent but blocks":
                // Transparency alone doesn't let a ray through: BlocksRaycasts decides that, so
                // the invisible image is still hit.
                upper.GameObject.AddComponent<CanvasGroup>().Alpha = 0f;
                break;
            case "both are no raycast targets":
                upper.RaycastTarget = false;
                lower.RaycastTarget = false;
                break;
            case "lower on a canvas sorted above":
                var top = GameObject.CreateUI("top canvas").AddComponent<Canvas>();
                // Constant pixel size keeps one unit equal to one pixel, and SetParent with false
                // keeps the local layout values. Together they leave lower under the tested point
                // on its new canvas.
                top.ScaleMode = CanvasScaleMode.ConstantPixelSize;
                top.SortingOrder = 5;
                lower.Transform.SetParent(top.Transform, false);
                break;
            case "upper's canvas is disabled":
                // Adding a canvas to upper itself makes a nested one. Disabling it takes upper's
                // image out of the raycast while the scene's own canvas goes on working.
                var nested = upper.GameObject.AddComponent<Canvas>();
                nested.Enabled = false;
                break;
        }

        ui.Step();

        Assert.Equal(expected, ui.Events.Raycast(Overlap)?.GameObject.Name);
        Assert.Equal(expected is not null, EventSystem.IsPointerOverUI(Overlap));
    }

    [Fact]
    public void Sorting_order_decides_between_canvases_whatever_their_creation_order()
    {
        var second = GameObject.CreateUI("second canvas").AddComponent<Canvas>();
        second.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var cover = UiScene.Element("cover", second.Transform, 0f, 0f, 400f, 400f).AddComponent<Image>();
        ui.Step();
        // Both canvases still have the same sorting order here, and the one created later wins.
        // Setting it to -1 below puts it under the scene's canvas, so upper is hit instead.
        Assert.Same(cover, ui.Events.Raycast(Overlap));

        second.SortingOrder = -1;
        ui.Step();
        Assert.Same(upper, ui.Events.Raycast(Overlap));
    }

    [Fact]
    public void Pointer_over_ui_is_true_on_a_button_and_false_beside_it()
    {
        var button = ui.Button("button", 1000f, 500f, 160f, 60f);
        var label = UiScene.Element("label", button.Transform, 0f, 0f, 160f, 60f).AddComponent<Text>();
        label.Content = "Go";
        ui.Step();

        Assert.True(EventSystem.IsPointerOverUI(new Vector2(1080f, 530f)));
        // Raycast gives the graphic on top, which is the label, and not the button that holds it.
        // The points that miss are 10 pixels past the button's right edge (1160) and bottom edge
        // (560).
        Assert.Same(label, ui.Events.Raycast(new Vector2(1080f, 530f)));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(1170f, 530f)));
        Assert.False(EventSystem.IsPointerOverUI(new Vector2(1080f, 570f)));
    }

    [Fact]
    public void A_rotated_needle_is_hit_where_it_is_drawn()
    {
        var needle = ui.Element("needle", 0f, 0f, 10f, 10f);
        var rt = needle.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(300f, 8f);
        rt.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        needle.AddComponent<Image>();
        ui.Step();

        // The needle starts at the screen centre and points up and right at 45 degrees. The first
        // point is about 212 units along its 300-unit length. The second lies within the needle's
        // upright bounding box but about 141 units off its axis, so a test against that box alone
        // would wrongly report a hit.
        Assert.Equal("needle", ui.Events.Raycast(new Vector2(960f + 150f, 540f - 150f))?.GameObject.Name);
        Assert.Null(ui.Events.Raycast(new Vector2(960f + 200f, 540f)));
    }
}
