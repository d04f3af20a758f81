using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Desktop.Tests;

/// <summary>
/// The screen as the player sees it while driving, laid out headless at phone and monitor sizes: the touch buttons,
/// the dashboard, the labels and the window's frame-rate read-out each keep to their own rectangle, stay on screen,
/// and leave the car the chase camera films uncovered.
/// </summary>
public sealed class HudLayoutTests
{
    // 16:9 and 20:9, small and large.
    private static readonly (int Width, int Height)[] Sizes = [(1280, 720), (1920, 1080), (1600, 720), (2400, 1080)];

    /// <summary>Room around the car for the camera's sway while driving, as a fraction of the screen height.</summary>
    private const float CarMargin = 0.05f;

    public static TheoryData<bool, int, int, bool> Screens()
    {
        var data = new TheoryData<bool, int, int, bool>();
        foreach (var (width, height) in Sizes)
        {
            data.Add(false, width, height, false);
            data.Add(true, width, height, false);
            data.Add(true, width, height, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_overlaps_everything_is_on_screen_and_the_car_stays_clear(bool mobile, int width, int height, bool menuOpen)
    {
        using var scene = new HudScene(mobile, width, height);
        var panel = scene.Touch?.GetComponentInChildren<MobileButtonsPanel>();
        Assert.Equal(mobile, panel is not null);
        if (menuOpen)
        {
            panel!.Open();
        }

        // One step slower: the game-speed label joins the screen.
        scene.Host.Input.Press(KeyCode.KeypadMinus);
        scene.Host.Step();
        scene.Host.Input.Release(KeyCode.KeypadMinus);
        scene.Host.RunSeconds(1f);
        Assert.True(scene.Controller.TimeScaleText!.GameObject.ActiveInHierarchy);
        Assert.Equal(menuOpen, panel?.IsOpen ?? false);

        // The turbo gauge and boost bar show for the cars that have them: lay out the fullest dashboard.
        scene.Dashboard.TurboStateGO!.SetActive(true);
        scene.Dashboard.BoostStateGO!.SetActive(true);

        var problems = new List<string>();
        var widgets = Widgets(scene, problems);
        var screen = new Rect(0f, 0f, width, height);
        var parked = panel is { IsOpen: false } ? panel.Transform : null;
        foreach (var w in widgets)
        {
            var offScreenByDesign = parked is not null && w.Transform is not null && w.Transform.IsChildOf(parked) && !w.Rect.Overlaps(screen);
            if (!Inside(w.Rect, screen) && !offScreenByDesign)
            {
                problems.Add($"{w.Name} at {w.Rect} leaves the {width}x{height} screen");
            }
        }

        for (var i = 0; i < widgets.Count; i++)
        {
            for (var j = i + 1; j < widgets.Count; j++)
            {
                var (a, b) = (widgets[i], widgets[j]);
                if (a.Rect.Overlaps(b.Rect) && !Nested(a, b) && !Nested(b, a))
                {
                    problems.Add($"{a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
                }
            }
        }

        // Whichever chase view is chosen, the car and some room around it stay uncovered.
        for (var view = 0; view < 2; view++)
        {
            var car = scene.CarOnScreen();
            Assert.True(Inside(car, screen) && car.Center.Y > height * 0.5f, $"the car should be in the lower middle of the screen, at {car}");
            var pad = height * CarMargin;
            var clear = Rect.MinMaxRect(car.XMin - pad, car.YMin - pad, car.XMax + pad, car.YMax + pad);
            problems.AddRange(widgets.Where(w => w.Rect.Overlaps(clear)).Select(w => $"{w.Name} at {w.Rect} covers the car at {car} ({scene.Camera.ActivePreset!.PresetName} view)"));

            scene.Camera.SetNextCamera();
            scene.Host.RunSeconds(2f);
        }

        Assert.True(problems.Count == 0, string.Join('\n', problems.Distinct()));
    }

    [Theory]
    [InlineData(false, 1280, 720)]
    [InlineData(false, 2400, 1080)]
    [InlineData(true, 1280, 720)]
    [InlineData(true, 2400, 1080)]
    public void The_speed_and_its_unit_sit_clear_of_the_rev_gauge_ring(bool mobile, int width, int height)
    {
        using var scene = new HudScene(mobile, width, height);
        var dashboard = scene.Dashboard;
        var ring = ((RectTransform)dashboard.ArrowRotateTransform!.Parent!).GetWorldRect();
        var radius = ring.Width * 0.5f;
        Assert.Equal(ring.Width, ring.Height, 2f);

        foreach (var text in new[] { dashboard.MeasurementUnits!, dashboard.CurrentSpeedText! })
        {
            var rect = text.RectTransform.GetWorldRect();
            var nearest = Vector2.Clamp(ring.Center, rect.Min, rect.Max);
            Assert.True(Vector2.Distance(nearest, ring.Center) >= radius, $"{text.GameObject.Name} at {rect} reaches under the ring (centre {ring.Center}, radius {radius})");
        }

        foreach (var units in new[] { "kmh", "mph" })
        {
            Assert.True(Fits(dashboard.MeasurementUnits!, units), $"'{units}' runs out of its label");
        }
    }

    private sealed record Widget(string Name, Rect Rect, Transform? Transform);

    /// <summary>
    /// Every rectangle on the screen that is one thing to the player: each button, the command panel, the dashboard
    /// and each of its read-outs and gauges, every label or image that belongs to none of them, and the frame-rate
    /// read-out. Meanwhile checks that each graphic keeps inside the widget it belongs to and each label's text fits it.
    /// </summary>
    private static List<Widget> Widgets(HudScene scene, List<string> problems)
    {
        var dashboard = scene.Dashboard;
        var roots = new List<Transform>();
        roots.AddRange(EngineObject.FindObjectsOfType<Selectable>().Select(s => s.Transform));
        roots.AddRange(EngineObject.FindObjectsOfType<MobileButtonsPanel>().Select(p => p.Transform));
        roots.Add(dashboard.Transform);
        roots.Add(dashboard.CurrentSpeedText!.Transform);
        roots.Add(dashboard.MeasurementUnits!.Transform);
        roots.Add(dashboard.ArrowRotateTransform!.Parent!);
        roots.Add(dashboard.TurboStateGO!.Transform);
        roots.Add(dashboard.BoostStateGO!.Transform);
        roots.Add(dashboard.WheelImageRef!.Transform.Parent!);
        foreach (var lamp in new[] { dashboard.HandbrakeIcon!, dashboard.ABSIcon!, dashboard.TCSIcon! })
        {
            // A lamp is its slot: the unlit plate, the lamp and the caption stacked.
            roots.Add(lamp.Transform.Parent == dashboard.Transform ? lamp.Transform : lamp.Transform.Parent!);
        }

        roots.RemoveAll(t => !t.GameObject.ActiveInHierarchy);
        var widgets = roots.Distinct().Select(t => new Widget(t.GameObject.Name, ((RectTransform)t).GetWorldRect(), t)).ToList();
        foreach (var graphic in EngineObject.FindObjectsOfType<Graphic>())
        {
            var owner = OwnerOf(graphic.Transform, roots, dashboard.Transform);
            var rect = graphic.RectTransform.GetWorldRect();
            if (owner is null)
            {
                widgets.Add(new Widget(graphic.GameObject.Name, rect, graphic.Transform));
            }
            else if (IsAxisAligned(graphic.RectTransform))
            {
                // Turned dial parts (needles, arcs, ticks) sweep inside their round dial, not its square.
                var ownerRect = ((RectTransform)owner).GetWorldRect();
                if (!Inside(rect, ownerRect))
                {
                    problems.Add($"{graphic.GameObject.Name} at {rect} sticks out of {owner.GameObject.Name} at {ownerRect}");
                }
            }

            if (graphic is Text text)
            {
                var content = text == dashboard.CurrentSpeedText ? "888" : text.Content;
                if (!Fits(text, content))
                {
                    problems.Add($"'{content}' runs out of {text.Transform.Parent!.GameObject.Name}/{text.GameObject.Name}");
                }
            }
        }

        var size = FrameRateLabel.TextSize(scene.Width, scene.Height);
        widgets.Add(new Widget("frame rate", FrameRateLabel.Box(scene.Width, scene.Height, size, scene.Mobile), null));
        return widgets;
    }

    // The nearest widget at or above the graphic; the dashboard's own face and stray labels on it stand alone.
    private static Transform? OwnerOf(Transform t, List<Transform> roots, Transform dashboard)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (roots.Contains(at))
            {
                return at == dashboard && t != dashboard && t.GameObject.GetComponent<Text>() is not null ? null : at;
            }
        }

        return null;
    }

    // A label inside its own button or panel: the outer one holds the inner one in its hierarchy and on screen.
    private static bool Nested(Widget outer, Widget inner) =>
        outer.Transform is not null && inner.Transform is not null && inner.Transform != outer.Transform
        && inner.Transform.IsChildOf(outer.Transform) && Inside(inner.Rect, outer.Rect);

    private static bool Inside(Rect inner, Rect outer, float slack = 0.5f) =>
        inner.XMin >= outer.XMin - slack && inner.YMin >= outer.YMin - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    private static bool IsAxisAligned(RectTransform rect)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        rect.GetScreenCorners(c);
        return MathF.Abs(c[0].X - c[1].X) < 0.5f && MathF.Abs(c[1].Y - c[2].Y) < 0.5f;
    }

    /// <summary>Whether <paramref name="content"/> at the label's size fits its rectangle (layout units).</summary>
    private static bool Fits(Text text, string content)
    {
        var lines = content.Split('\n');
        var width = lines.Max(line => line.Sum(c => EmWidth(c, text.Bold))) * text.FontSize;
        var height = lines.Length * text.FontSize * text.LineSpacing;
        var rect = text.RectTransform.Rect;
        return width <= rect.Width && height <= rect.Height;
    }

    // The UI font's advances (DejaVu Sans), rounded up per kind of glyph: a little wider than drawn, never narrower.
    private static float EmWidth(char c, bool bold) => c switch
    {
        ' ' or '.' or ',' or ':' or '-' or '(' or ')' or 'I' or 'i' or 'l' or 'j' or 't' or 'f' or 'r' => 0.5f,
        'M' or 'W' or 'm' or 'w' => 1.15f,
        >= '0' and <= '9' => 0.7f,
        _ => bold ? 0.85f : 0.8f,
    };
}
