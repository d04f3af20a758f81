/*
 * Checks what the UI system hands over for drawing: fill geometry, texture coordinates, draw
 * order, colours, text boxes and world-space canvases. Most tests build elements through a
 * UiScene, run one frame, then read System.Commands and the range of System.Vertices that a
 * command points at. Only runs that frame itself and demands a single command; tests that expect
 * none or several call ui.Step and read the list directly. The radial tests measure their shapes
 * with AreaAndCentroid and Side. The sprite clamping test needs no frame, just the scene's log.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class UiDrawListTests : IDisposable
{
    // A deliberately non-square gauge: screen rect (200, 100, 200, 100), centre (300, 150).
    private static readonly Rect GaugeRect = new(200f, 100f, 200f, 100f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own host and canvas, and Dispose ends them.
    /// </summary>
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    private UiSystem System => ui.Host.GetSystem<UiSystem>()!;

    /// <summary>
    /// The meaning of origin depends on the method. Radial360 counts 0 to 3 as bottom, right, top,
    /// left; Horizontal takes 0 as left and 1 as right; Vertical takes 0 as bottom and 1 as top.
    /// </summary>
    private Image Gauge(float amount, FillMethod method, int origin, bool clockwise = true)
    {
        var image = ui.Element("gauge", GaugeRect.X, GaugeRect.Y, GaugeRect.Width, GaugeRect.Height).AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        return image;
    }

    /// <summary>
    /// Runs a frame before reading, so set everything up first; a second call runs a second frame.
    /// It fails on an empty list as well as on two commands.
    /// </summary>
    private UiDrawCommand Only()
    {
        ui.Step();
        return Assert.Single(System.Commands.ToArray());
    }

    /// <summary>
    /// Commands share one vertex buffer, and FirstVertex is an index into it. The result is a view
    /// of that buffer, so read it before stepping again.
    /// </summary>
    private ReadOnlySpan<UiVertex> VerticesOf(in UiDrawCommand command) => System.Vertices.Slice(command.FirstVertex, command.VertexCount);

    /// <summary>
    /// To check a row, follow the sweep on screen: a quarter clockwise from the bottom runs towards
    /// the left, so it lies left of and below the centre (-1, 1). Three quarters clockwise from the
    /// top leave just the top-left part empty, which pulls the centroid right and down (1, 1).
    /// </summary>
    public static TheoryData<float, int, bool, int, int> Sweeps => new()
    {
        // amount, origin (0 bottom, 1 right, 2 top, 3 left), clockwise, which side of the centre the covered part
        // lies on along screen x and screen y (-1, 0, +1; screen y grows downwards).
        { 0.25f, 0, true, -1, 1 },
        { 0.25f, 0, false, 1, 1 },
        { 0.5f, 2, true, 1, 0 },
        { 0.125f, 1, false, 1, -1 },
        { 0.5f, 3, false, 0, 1 },
        { 0.75f, 2, true, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void A_radial_fill_covers_its_share_of_the_rect_on_the_side_it_sweeps(float amount, int origin, bool clockwise, int sideX, int sideY)
    {
        Gauge(amount, FillMethod.Radial360, origin, clockwise);

        var command = Only();
        var (area, centroid) = AreaAndCentroid(VerticesOf(command));

        // The share is one of area, not of true angle, and the 200x100 rect tells them apart. An
        // eighth from the right must cover 2500 of 20000 and so end at the corner; a true 45
        // degrees would end halfway along the top edge and cover 3750.
        MathAssert.Near(amount * GaugeRect.Width * GaugeRect.Height, area, 1f);
        var offset = centroid - GaugeRect.Center;
        Assert.Equal(sideX, Side(offset.X));
        Assert.Equal(sideY, Side(offset.Y));
        // The centre has to be the first vertex, as AreaAndCentroid uses it as the hub. A fill of
        // 0.75 is not convex, so its triangles would not add up to the covered area from just any
        // corner.
        MathAssert.Near(GaugeRect.Center, VerticesOf(command)[0].Position, 1e-3f);
    }

    /// <summary>
    /// With origin 1 the bar is measured back from the far edge: 0.3 of 200 is 60, so it starts at
    /// 400 - 60 = 340. Vertical origin 0 starts at 200 - 25 = 175, since y grows downwards. The
    /// last row expects a full radial fill to come out as a plain four-vertex quad.
    /// </summary>
    public static TheoryData<FillMethod, int, float, Rect> Bars => new()
    {
        { FillMethod.Horizontal, 0, 0.3f, new Rect(200f, 100f, 60f, 100f) },
        { FillMethod.Horizontal, 1, 0.3f, new Rect(340f, 100f, 60f, 100f) },
        { FillMethod.Vertical, 0, 0.25f, new Rect(200f, 175f, 200f, 25f) },
        { FillMethod.Vertical, 1, 0.25f, new Rect(200f, 100f, 200f, 25f) },
        { FillMethod.Radial360, 0, 1f, new Rect(200f, 100f, 200f, 100f) },
    };

    /// <summary>
    /// The expected texture coordinates come from each vertex's place in the whole gauge, so the
    /// picture must be cut and not squeezed into the bar. For a 0.3 bar from the right, the left
    /// edge at x = 340 must have u = 0.7.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bars))]
    public void A_bar_fill_cuts_the_rect_from_its_origin_and_its_texture_with_it(FillMethod method, int origin, float amount, Rect expected)
    {
        Gauge(amount, method, origin);

        // LINQ cannot run over a span, hence the copy.
        var vertices = VerticesOf(Only()).ToArray();

        Assert.Equal(4, vertices.Length);
        // Only the bounding box is compared, so the order of the four vertices is left open here.
        var min = vertices.Select(v => v.Position).Aggregate(Vector2.Min);
        var max = vertices.Select(v => v.Position).Aggregate(Vector2.Max);
        RectLayoutTests.AssertRect(expected, Rect.MinMaxRect(min.X, min.Y, max.X, max.Y));
        foreach (var v in vertices)
        {
            // Texture coordinates run with the rect: u left to right, v bottom to top.
            MathAssert.Near((v.Position.X - GaugeRect.XMin) / GaugeRect.Width, v.Uv.X, 1e-4f);
            MathAssert.Near((GaugeRect.YMax - v.Position.Y) / GaugeRect.Height, v.Uv.Y, 1e-4f);
        }
    }

    /// <summary>
    /// Zero fill must give no command at all, not one without vertices, so the first half cannot
    /// use Only. FillAmount is still 0 when the type changes, which shows that a simple image draws
    /// its full quad regardless.
    /// </summary>
    [Fact]
    public void An_empty_fill_draws_nothing_and_a_simple_image_ignores_its_fill()
    {
        var gauge = Gauge(0f, FillMethod.Radial360, 0);
        ui.Step();
        Assert.Equal(0, System.Commands.Length);

        gauge.Type = ImageType.Simple;
        Assert.Equal(4, Only().VertexCount);
    }

    /// <summary>
    /// The canvas with order 1 is created before the one with order -1, so creation order alone
    /// would give a different list. Within the first canvas, b1 must come before "after", because a
    /// sibling waits for the whole subtree ahead of it. The canvas objects have no graphic and add
    /// no command.
    /// </summary>
    [Fact]
    public void Commands_follow_canvas_sorting_then_the_tree_depth_first()
    {
        var panel = ui.Element("panel", 0f, 0f, 500f, 500f);
        panel.AddComponent<Image>();
        UiScene.Element("a", panel.Transform, 0f, 0f, 10f, 10f).AddComponent<Image>();
        var b = UiScene.Element("b", panel.Transform, 0f, 0f, 10f, 10f);
        b.AddComponent<Image>();
        UiScene.Element("b1", b.Transform, 0f, 0f, 10f, 10f).AddComponent<Text>().Content = "b1";
        ui.Element("after", 0f, 0f, 10f, 10f).AddComponent<Image>();
        var overlay = GameObject.CreateUI("overlay canvas").AddComponent<Canvas>();
        overlay.SortingOrder = 1;
        UiScene.Element("on top", overlay.Transform, 0f, 0f, 10f, 10f).AddComponent<Image>();
        var below = GameObject.CreateUI("below canvas").AddComponent<Canvas>();
        below.SortingOrder = -1;
        UiScene.Element("underneath", below.Transform, 0f, 0f, 10f, 10f).AddComponent<Image>();
        ui.Step();

        var names = System.Commands.ToArray().Select(c => c.Graphic.GameObject.Name);
        Assert.Equal(["underneath", "panel", "a", "b", "b1", "after", "on top"], names);
    }

    [Fact]
    public void The_drawn_colour_carries_the_group_alpha_and_the_button_tint()
    {
        var button = ui.Button("button", 100f, 100f, 100f, 100f);
        button.GetComponent<Image>()!.Color = new Color(1f, 0.5f, 0.25f, 1f);
        // Without a fade the pressed tint is complete in the single frame that Only runs; any fade
        // time would leave a mixture of colours to compare.
        button.Colors = ColorBlock.Default with { Pressed = new Color(0.5f, 0.5f, 0.5f, 1f), FadeDuration = 0f };
        button.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        ui.Host.Input.BeginTouch(0, new Vector2(150f, 150f));

        // That frame also takes in the touch, which lies at the middle of the button. The factors
        // multiply per channel: (1, 0.5, 0.25) times 0.5 gives (0.5, 0.25, 0.125), and alpha is 1
        // times 1 times the group's 0.5.
        var color = Only().Color;

        MathAssert.Near(new Vector3(0.5f, 0.25f, 0.125f), new Vector3(color.R, color.G, color.B));
        MathAssert.Near(0.5f, color.A);
    }

    [Fact]
    public void A_text_box_is_scaled_by_the_canvas_and_turned_with_its_element()
    {
        // Halves every length in the command: font size 40 becomes 20 and the 200x80 box becomes
        // 100x40.
        ui.Canvas.ConstantScaleFactor = 0.5f;
        var go = GameObject.CreateUI("speed", ui.Root);
        var rt = go.RectTransform;
        rt.SizeDelta = new Vector2(200f, 80f);
        rt.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        var text = go.AddComponent<Text>();
        text.Content = "88";
        text.FontSize = 40;
        text.Alignment = TextAnchor.LowerRight;

        var command = Only();

        Assert.Equal(UiDrawKind.Text, command.Kind);
        Assert.Equal("88", command.Text);
        MathAssert.Near(20f, command.FontSize, 1e-4f);
        MathAssert.Near(new Vector2(100f, 40f), command.TextBoxSize, 1e-3f);
        // The element turns 90 degrees counter-clockwise, while the command reports -90, so the
        // command's angle has the opposite sign. The quarter turn takes the corner from 50 left
        // and 20 up to 20 left and 50 down.
        MathAssert.SameAngle(-90f, command.RotationDegrees);
        // The box's top-left corner: 50 left and 20 up of the centre before a quarter turn counter-clockwise.
        MathAssert.Near(new Vector2(960f - 20f, 540f + 50f), command.TextOrigin, 1e-3f);
        Assert.Equal(TextAnchor.LowerRight, command.Alignment);
    }

    [Fact]
    public void A_sprite_is_drawn_upright_from_its_part_of_the_texture_and_can_keep_its_aspect()
    {
        var texture = new Texture2D(64, 32);
        var image = ui.Element("icon", 100f, 100f, 100f, 100f).AddComponent<Image>();
        // The part is 32x16 at (32, 0) in a 64x32 texture, so u runs from 0.5 to 1 and v from 0 to
        // 0.5. Its 2:1 shape fits the 100x100 rect as 100x50 with 25 free above and below, which
        // puts the edges at y = 125 and y = 175.
        image.Sprite = Sprite.Create(texture, new Rect(32f, 0f, 32f, 16f));
        image.PreserveAspect = true;

        var command = Only();
        var vertices = VerticesOf(command);

        Assert.Same(texture, command.Texture);
        // Bottom-left, top-left, top-right, bottom-right of a 100x50 picture centred in the 100x100 rect.
        MathAssert.Near(new Vector2(100f, 175f), vertices[0].Position, 1e-3f);
        MathAssert.Near(new Vector2(100f, 125f), vertices[1].Position, 1e-3f);
        MathAssert.Near(new Vector2(0.5f, 0f), vertices[0].Uv);
        MathAssert.Near(new Vector2(0.5f, 0.5f), vertices[1].Uv);
        MathAssert.Near(new Vector2(1f, 0.5f), vertices[2].Uv);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(-10f, false)]
    public void A_world_space_canvas_is_drawn_where_the_main_camera_sees_it(float z, bool seen)
    {
        ui.Canvas.Enabled = false;
        // The camera stays at the origin looking along +z, so a sign at z = 10 is in view and one
        // at z = -10 is behind it and must give no command. The tag is what makes it the main
        // camera.
        var camera = new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var sign = GameObject.CreateUI("sign").AddComponent<Canvas>();
        sign.RenderMode = RenderMode.WorldSpace;
        var rt = sign.RectTransform;
        rt.SizeDelta = new Vector2(200f, 100f);
        rt.LocalPosition = new Vector3(1f, 0f, z);
        // 200x100 units at 0.01 make a sign of 2 by 1 metres. Centred on x = 1, it spans x from 0
        // to 2 and y from -0.5 to 0.5, which are the corners projected below.
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var hint = GameObject.CreateUI("hint", rt);
        // Anchors on opposite corners with a zero SizeDelta stretch the hint over the whole sign,
        // so the text box must match the sign's projected corners.
        hint.RectTransform.AnchorMin = Vector2.Zero;
        hint.RectTransform.AnchorMax = Vector2.One;
        hint.RectTransform.SizeDelta = Vector2.Zero;
        hint.AddComponent<Text>().Content = "Crash here";
        ui.Step();

        Assert.Equal(seen ? 1 : 0, System.Commands.Length);
        if (seen)
        {
            var command = System.Commands[0];
            var topLeft = camera.WorldToScreenPoint(new Vector3(0f, 0.5f, z));
            var topRight = camera.WorldToScreenPoint(new Vector3(2f, 0.5f, z));
            MathAssert.Near(new Vector2(topLeft.X, topLeft.Y), command.TextOrigin, 0.5f);
            MathAssert.Near(topRight.X - topLeft.X, command.TextBoxSize.X, 0.5f);
        }
    }

    [Fact]
    public void A_sprite_rect_outside_its_texture_is_clamped_with_a_logged_error()
    {
        var sprite = Sprite.Create(new Texture2D(16, 16), new Rect(8f, 8f, 16f, 16f));

        // The rect reaches from 8 to 24 in a 16-pixel texture, so 8 pixels remain on each axis
        // while the start stays in place.
        Assert.Equal(new Rect(8f, 8f, 8f, 8f), sprite.Rect);
        Assert.Equal(1, ui.Host.Log.Count(LogType.Error));
    }

    /// <summary>
    /// Anything within a pixel of the centre counts as 0, because rounding keeps the centroid of a
    /// half fill from landing exactly on the axis. A NaN makes Math.Sign throw, so it cannot pass
    /// as a side.
    /// </summary>
    private static int Side(float value) => MathF.Abs(value) < 1f ? 0 : Math.Sign(value);

    /// <summary>
    /// Splits the fan into triangles (0, i, i + 1) and weights each one's centroid by its area.
    /// Taking absolute areas makes winding irrelevant, but overlapping triangles would count twice.
    /// Fewer than three vertices give zero area and a zero centroid instead of a division by zero.
    /// </summary>
    private static (float Area, Vector2 Centroid) AreaAndCentroid(ReadOnlySpan<UiVertex> fan)
    {
        var area = 0f;
        var weighted = Vector2.Zero;
        for (var i = 1; i + 1 < fan.Length; i++)
        {
            var a = fan[0].Position;
            var b = fan[i].Position;
            var c = fan[i + 1].Position;
            var triangle = MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((c.X - a.X) * (b.Y - a.Y))) * 0.5f;
            area += triangle;
            weighted += triangle * (a + b + c) / 3f;
        }

        return (area, area > 0f ? weighted / area : Vector2.Zero);
    }
}
