/*
 * Builds the object tree a player drives with, as a new template root on each build call, with the
 * input, camera and dashboard components already wired to each other. Camera views start from
 * preset assets: each is loaded, copied, corrected where its kind is wrong and given marker
 * objects under this rig's own pitch pivot, with built-in poses standing in for missing data. The
 * wind sound and the dashboard's round and rounded shapes are computed here, so they need no
 * asset. The nested dashboard builder creates the images and texts, then hands references, colours
 * and end positions to the state component; nothing here updates them while driving.
 */
using System.Reflection;
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// The player rig templates (desktop and mobile): a <see cref="PlayerController"/> root that initialises, in order,
/// the player's input, the chase camera and the dashboard. The camera chain is rig → yaw → pitch → preset offset →
/// shake → camera (tagged "MainCamera", with the audio listener); the views come from the presets in
/// <c>assets/Camera</c>. The dashboard is a screen canvas laid out for 1920×1080.
/// </summary>
public static class PlayerRigs
{
    public const string NearPresetPath = "Camera/ThirdPersonNear";
    public const string FarPresetPath = "Camera/ThirdPersonFar";
    public const string FirstPersonPresetPath = "Camera/FirstPerson";

    public const string CameraRigName = "CameraRig";
    public const string DashboardName = "CarState";

    /// <summary>Layers that pull the camera in: the world, but not vehicles, roads' triggers or loose debris.</summary>
    public static readonly int ObstacleLayers = LayerMask.GetMask("Default", "Road", "Ground", "Stone", "Metal", "Explosive", "Building", "Prop");

    /// <summary>
    /// MemberwiseClone is protected on object, so it is reached by reflection with the NonPublic
    /// flag. It copies every field of a preset, so a field added to the preset type is carried over
    /// without a change here.
    /// </summary>
    private static readonly MethodInfo MemberwiseCopy = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private const int WindSampleRate = 22050;
    /// <summary>
    /// Length of the generated noise, not of the finished clip: 22050 × 3 gives 66150 samples, and
    /// WindClip cuts 2205 of them for the loop blend, leaving 2.9 seconds.
    /// </summary>
    private const float WindSeconds = 3f;


    /// <summary>The desktop rig: keyboard, gamepad and mouse input.</summary>
    public static GameObject BuildDesktop() => Build("PlayerController", mobile: false);

    /// <summary>
    /// The mobile rig: the desktop rig with the dashboard at the top centre, clear of the buttons and the car. The
    /// touch layout itself is built once per driving scene (<see cref="DrivingSceneSetup"/>): rigs are replaced on
    /// every car switch.
    /// </summary>
    public static GameObject BuildMobile() => Build("PlayerController_ForMobile", mobile: true);

    /// <summary>
    /// Both rigs take this one path; the mobile flag reaches only the dashboard, where it changes
    /// the anchor and offset. Input and camera are identical in the two templates.
    /// </summary>
    private static GameObject Build(string name, bool mobile)
    {
        var root = GameObject.CreateTemplate(name);
        var controller = root.AddComponent<PlayerController>();
        var input = new GameObject("UserInput", root.Transform).AddComponent<UserInput>();
        var camera = BuildCamera(root.Transform);
        var dashboard = BuildDashboard(root.Transform, mobile);
        // The array order is the initialisation order, so a new part belongs after the parts it
        // relies on.
        controller.InitializeObjects = [input, camera, dashboard];
        return root;
    }

    /// <summary>
    /// Yaw and pitch get separate nodes so that each turns about one axis and neither disturbs the
    /// other. The preset markers are created under the pitch node and therefore turn with both.
    /// </summary>
    private static CameraController BuildCamera(Transform parent)
    {
        var rig = new GameObject(CameraRigName, parent);
        var yaw = new GameObject("HorizontalRotation", rig.Transform);
        var pitch = new GameObject("VerticalRotation", yaw.Transform);
        var view = new GameObject("CameraView", pitch.Transform);
        var shake = new GameObject("CameraShake", view.Transform);
        var eye = new GameObject("MainCamera", shake.Transform) { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.NearClipPlane = 0.08f;
        camera.FarClipPlane = 1500f;
        eye.AddComponent<AudioListener>();

        // Played by a car that explodes in view; it rings down to the camera's rest pose.
        var shakeAnimation = eye.AddComponent<Animation>();
        // The clip must wait for an explosion; with automatic play the camera would shake as soon
        // as the rig appears. The animation sits on the camera object, one level below the
        // transform given as CameraShakeTransform, so each has a node of its own.
        shakeAnimation.PlayAutomatically = false;
        shakeAnimation.Clip = CarDamage.CameraShake();

        var controller = rig.AddComponent<CameraController>();
        controller.HorizontalRotation = yaw.Transform;
        controller.VerticalRotation = pitch.Transform;
        controller.CameraViewTransform = view.Transform;
        controller.CameraShakeTransform = shake.Transform;
        controller.MainCamera = camera;
        controller.ObstacleMask = ObstacleLayers;
        // The array order is near, far, first person. An index kept elsewhere refers to this
        // order, so inserting a view in the middle shifts the later ones.
        controller.CameraPresets =
        [
            ThirdPerson(pitch.Transform, NearPresetPath, "Near", Pose.Near),
            ThirdPerson(pitch.Transform, FarPresetPath, "Far", Pose.Far),
            FirstPerson(),
        ];

        // The source starts looped, silent and without spatial blend, and nothing here plays it.
        // The controller receives it as SpeedWindSource.
        var wind = rig.AddComponent<AudioSource>();
        wind.PlayOnAwake = false;
        wind.Clip = WindClip();
        wind.Loop = true;
        wind.Volume = 0f;
        wind.SpatialBlend = 0f;
        controller.SpeedWindSource = wind;
        return controller;
    }

    /// <summary>
    /// Every step has a fallback. With no file, the empty CameraPresetFile has a null Preset and
    /// null poses, so the result is a default preset with one marker at the fallback pose and no
    /// maximum marker.
    /// </summary>
    private static CameraPreset ThirdPerson(Transform pitch, string path, string label, Pose fallback)
    {
        var file = Resources.Load<CameraPresetFile>(path) ?? new CameraPresetFile();
        var preset = Copy(file.Preset) ?? new CameraPreset();
        // The flag is corrected on the copy, so the shared asset keeps what its file said and the
        // message appears again on the next build.
        if (preset.IsFirstPerson)
        {
            Debug.LogError($"Camera preset '{path}' is marked first person but is used as a third-person view; it is read as third person.");
            preset.IsFirstPerson = false;
        }

        if (string.IsNullOrEmpty(preset.PresetName))
        {
            preset.PresetName = label;
        }

        // Only the minimum pose has a fallback. A file without a MaxPose yields a null maximum
        // marker, rather than a second marker at the same place.
        var min = file.MinPose ?? fallback;
        preset.MinCameraLocalPosition = Marker(pitch, label + "_Min", min);
        preset.MaxCameraLocalPosition = file.MaxPose is { } max ? Marker(pitch, label + "_Max", max) : null;
        return preset;
    }

    /// <summary>
    /// No markers are made for this view: Copy clears both references and a newly made preset is
    /// returned as it is. EnableRotation is forced on only when there is no preset to copy; a
    /// loaded one keeps its own setting.
    /// </summary>
    private static CameraPreset FirstPerson()
    {
        var file = Resources.Load<CameraPresetFile>(FirstPersonPresetPath) ?? new CameraPresetFile();
        var preset = Copy(file.Preset) ?? new CameraPreset { EnableRotation = true };
        if (!preset.IsFirstPerson)
        {
            Debug.LogError($"Camera preset '{FirstPersonPresetPath}' is not marked first person; it is read as the first-person view.");
            preset.IsFirstPerson = true;
        }

        if (string.IsNullOrEmpty(preset.PresetName))
        {
            preset.PresetName = "FirstPerson";
        }

        return preset;
    }

    // The loaded file is a shared asset and every rig template gets its own markers: each takes a copy.
    private static CameraPreset? Copy(CameraPreset? preset)
    {
        if (preset is null)
        {
            return null;
        }

        // The copy is shallow: plain values become independent, but any object a field refers to
        // is still shared with the asset. Setting the two marker references to null keeps one rig
        // from pointing at another rig's objects.
        var copy = (CameraPreset)MemberwiseCopy.Invoke(preset, null)!;
        copy.MinCameraLocalPosition = null;
        copy.MaxCameraLocalPosition = null;
        return copy;
    }

    /// <summary>
    /// Turns a pose into a real child object, because the presets hold transforms, not numbers. The
    /// values are copied into the transform, so the shared Near and Far poses stay as they are.
    /// </summary>
    private static Transform Marker(Transform parent, string name, Pose pose)
    {
        var marker = new GameObject(name, parent);
        marker.Transform.LocalPosition = pose.Position;
        marker.Transform.LocalRotation = Quaternion.Euler(pose.EulerAngles);
        return marker.Transform;
    }

    /// <summary>
    /// A new builder for each call means its sprite cache lasts for one dashboard and is not shared
    /// between rigs.
    /// </summary>
    private static CarStateUI BuildDashboard(Transform parent, bool mobile) => new DashboardBuilder().Build(parent, mobile);

    private static AudioClip WindClip()
    {
        // Low-passed noise breathing slowly; the last tenth of a second blends into the first so the loop has no seam.
        var count = (int)(WindSampleRate * WindSeconds);
        var samples = new float[count];
        // The fixed seed makes the noise the same on every build.
        var random = new System.Random(7341);
        float low = 0f, lower = 0f;
        for (var i = 0; i < count; i++)
        {
            // NextDouble gives 0 up to but not including 1, so this maps to -1 up to but not
            // including 1.
            var white = (float)(random.NextDouble() * 2.0 - 1.0);
            // Two smoothing filters in a row: each moves a fixed share of the way to its input,
            // which removes the high hiss. From rest, a white value of 1 gives low = 0.08 and
            // lower = 0.016.
            low += (white - low) * 0.08f;
            lower += (low - lower) * 0.2f;
            // Swings between 0.5 and 1, with two full cycles over the 66150 generated samples. The
            // filters leave the noise much quieter than it began, and the factor 2.2 below raises
            // it again.
            var breath = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 2f * i / count);
            samples[i] = lower * 2.2f * breath;
        }

        // A tenth of a second: 22050 / 10 = 2205 samples.
        var blend = WindSampleRate / 10;
        // At i = 0 the weight t is 0, so sample 0 becomes the old sample 63945, which is the one
        // that followed the last sample kept, 63944. The jump back to the start therefore
        // continues the same noise, and t then fades over to the original opening.
        for (var i = 0; i < blend; i++)
        {
            var t = (float)i / blend;
            samples[i] = (samples[i] * t) + (samples[count - blend + i] * (1f - t));
        }

        // The tail has already been mixed into the start, so it must be cut off here. Keeping it
        // would play that stretch twice and bring back a jump at the loop point.
        return AudioClip.Create("Wind", samples.AsSpan(0, count - blend), 1, WindSampleRate);
    }

    /// <summary>The pose of a camera marker: local position and Euler angles (degrees) under the pitch pivot.</summary>
    private sealed class Pose
    {
        /// <summary>
        /// These numbers match the property defaults below; change both together, or a bad value in
        /// a file will fall back to a different view from a missing pose.
        /// </summary>
        public static readonly Pose Near = new() { Position = new Vector3(0f, 1.55f, -5.4f), EulerAngles = new Vector3(9f, 0f, 0f) };

        public static readonly Pose Far = new() { Position = new Vector3(0f, 2.4f, -8.5f), EulerAngles = new Vector3(11f, 0f, 0f) };

        // The defaults (the near chase view) are what a bad value in a preset file falls back to: behind and above
        // the car, never inside it.
        [ValidRange(-100, 100)]
        public Vector3 Position { get; set; } = new(0f, 1.55f, -5.4f);

        [ValidRange(-360, 360)]
        public Vector3 EulerAngles { get; set; } = new(9f, 0f, 0f);
    }

    /// <summary>What a camera preset file holds: the preset's settings and, for a third-person view, its two marker poses.</summary>
    private sealed class CameraPresetFile
    {
        /// <summary>
        /// Null when the file has no preset section or there is no file; the view then starts from
        /// a default CameraPreset.
        /// </summary>
        public CameraPreset? Preset { get; set; }

        /// <summary>
        /// Null selects the fallback pose of the view being built. The first-person view does not
        /// read it.
        /// </summary>
        public Pose? MinPose { get; set; }

        /// <summary>
        /// Null means the view has no maximum marker.
        /// </summary>
        public Pose? MaxPose { get; set; }
    }

    /// <summary>Lays out the dashboard canvas; positions are of each element's centre, y up, in canvas units.</summary>
    private sealed class DashboardBuilder
    {
        // Tachometer sweep: from 7:30 on the dial clockwise through 12 to 4:30.
        private const float TachoSweep = 0.75f;
        /// <summary>
        /// Angles grow anticlockwise from straight up, so 135 is 7:30 and -135 is 4:30. The 270
        /// degrees between them must equal TachoSweep of a full turn (0.75 × 360), or the needle
        /// and the filled arc drift apart.
        /// </summary>
        private const float TachoStartAngle = 135f;
        private const float TachoEndAngle = -135f;
        private const int RoundSpriteSize = 256;

        // The read-outs share one column between the damage diagram and the dial, each in its own band: the column
        // ends short of the dial's square, so right-aligned text never runs under the ring.
        private const float ColumnCentre = 212f;
        /// <summary>
        /// The column runs from 122 to 302 across the panel. The damage group ends at 112 and the
        /// dial's square begins at 312, which leaves 10 units on either side.
        /// </summary>
        private const float ColumnWidth = 180f;

        private static readonly Vector2 LampSize = new(52f, 30f);

        private static readonly Color PanelColor = new(0.03f, 0.04f, 0.06f, 0.72f);
        private static readonly Color TrackColor = new(1f, 1f, 1f, 0.14f);
        private static readonly Color LabelColor = new(0.75f, 0.8f, 0.88f, 0.9f);
        private static readonly Color LowRpm = new(0.88f, 0.94f, 1f, 1f);
        private static readonly Color MediumRpm = new(1f, 0.76f, 0.2f, 1f);
        private static readonly Color HighRpm = new(1f, 0.24f, 0.16f, 1f);

        /// <summary>
        /// Sprites by whole width, height and corner radius, so boxes of one size share a texture.
        /// The six lamp plates, for example, use a single 52 × 30 sprite.
        /// </summary>
        private readonly Dictionary<(int, int, int), Sprite> roundedBoxes = [];
        private readonly Sprite disc = Round("Disc", 0f);
        /// <summary>
        /// The second argument is the hole's radius as a share of the outer radius. At the dial's
        /// 264 units, 0.84 leaves a band about 21 wide; the thin ring at 112 units leaves about
        /// 5.6, which covers the rim of the 104-unit gear disc.
        /// </summary>
        private readonly Sprite ring = Round("Ring", 0.84f);
        private readonly Sprite thinRing = Round("ThinRing", 0.9f);

        public CarStateUI Build(Transform parent, bool mobile)
        {
            var canvasObject = GameObject.CreateUI("DashboardCanvas", parent);
            var canvas = canvasObject.AddComponent<Canvas>();
            // Under the touch buttons: the dashboard shows, the buttons take the fingers.
            canvas.SortingOrder = 5;

            // Scaled like the touch layout, so that on a phone the two fit together on every screen.
            canvas.ReferenceResolution = MobileLayout.ReferenceResolution;

            var panel = GameObject.CreateUI(DashboardName, canvasObject.Transform);
            var rect = panel.RectTransform;

            // On phones the corners belong to the buttons and the lower middle to the car the chase camera films:
            // the dashboard hangs from the top centre, leaving a line above it for the frame rate.
            var anchor = mobile ? new Vector2(0.5f, 1f) : new Vector2(1f, 0f);
            // Anchor and pivot are the same point, so the offset below is the distance between
            // matching edges. On mobile the panel covers 64 to 384 units below the top edge; on
            // desktop it sits 24 units in from the bottom-right corner.
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            rect.Pivot = anchor;
            rect.SizeDelta = new Vector2(600f, 320f);
            rect.AnchoredPosition = mobile ? new Vector2(0f, -64f) : new Vector2(-24f, 24f);
            RoundedBox(panel.Transform, "Background", new Vector2(300f, 160f), new Vector2(600f, 320f), PanelColor, 22f);

            var ui = panel.AddComponent<CarStateUI>();
            ui.UpdateSpeedTime = 0.1f;
            ui.LowRpmColor = LowRpm;
            ui.MediumRpmColor = MediumRpm;
            ui.HighRpmColor = HighRpm;
            ui.ChangeColorSpeed = 10f;
            // Set before the parts are built, because DamageDiagram reads this colour for the
            // engine and wheel plates.
            ui.FullHPPartColor = new Color(0.35f, 0.85f, 0.45f, 0.95f);
            ui.HightHPPartColor = new Color(0.95f, 0.86f, 0.25f, 0.95f);
            ui.LowHPPartColor = new Color(0.95f, 0.32f, 0.14f, 0.95f);
            ui.DeadPartColor = new Color(0.42f, 0.08f, 0.08f, 0.95f);

            Tachometer(panel.Transform, ui);
            SpeedReadout(panel.Transform, ui);
            Boost(panel.Transform, ui);
            Turbo(panel.Transform, ui);
            Lamps(panel.Transform, ui);
            DamageDiagram(panel.Transform, ui);
            return ui;
        }

        /// <summary>
        /// The filled arc and the needle show the same reading in two units: the arc as a share of
        /// a full circle, 0 to 0.75, and the needle in degrees, 135 to -135. A change to the sweep
        /// must be made in both.
        /// </summary>
        private void Tachometer(Transform panel, CarStateUI ui)
        {
            var dial = Group(panel, "Tachometer", new Vector2(452f, 160f), new Vector2(280f, 280f));
            Box(dial, "Face", Vector2.Zero, new Vector2(280f, 280f), new Color(0f, 0f, 0f, 0.35f), disc, centred: true);
            Arc(dial, "Track", 264f, TrackColor, 0f, TachoSweep);
            // Covers the last 12 percent of the sweep: it starts at 0.88 × 0.75 = 0.66 of a circle
            // and fills 0.09, ending at 0.75 with the track.
            Arc(dial, "Redline", 264f, new Color(0.9f, 0.15f, 0.1f, 0.85f), 0.88f * TachoSweep, 0.12f * TachoSweep);
            ui.FillTachometrImage = Arc(dial, "Fill", 264f, new Color(0.35f, 0.78f, 1f, 0.95f), 0f, 0f);
            ui.ZeroRpmFill = 0f;
            ui.MaxRpmFill = TachoSweep;

            for (var i = 0; i <= 8; i++)
            {
                // Nine ticks stand 33.75 degrees apart: i = 0 gives 135, i = 4 gives 0 (straight
                // up) and i = 8 gives -135. Even ones get the larger mark.
                var angle = TachoStartAngle + ((TachoEndAngle - TachoStartAngle) * i / 8f);
                // A pivot without size at the dial's centre: turning it carries the mark, 104
                // units out, round the circle, already pointing at the centre.
                var pivot = Group(dial, FormattableString.Invariant($"Tick{i}"), Vector2.Zero, Vector2.Zero, centred: true);
                pivot.LocalRotation = Quaternion.AngleAxis(angle, Vector3.UnitZ);
                var major = i % 2 == 0;
                Box(pivot, "Mark", new Vector2(0f, 104f), new Vector2(major ? 5f : 3f, major ? 18f : 11f), LabelColor, null, centred: true);
            }

            var needlePivot = Group(dial, "NeedlePivot", Vector2.Zero, Vector2.Zero, centred: true);
            var needle = Box(needlePivot, "Needle", Vector2.Zero, new Vector2(6f, 122f), LowRpm, null, centred: true);
            // Moves the turning point near the lower end, leaving about 10 units of tail and 112
            // of pointer, so the tip just reaches the ring. The position is then set to zero
            // again, so that this new pivot lies on the dial's centre.
            needle.RectTransform.Pivot = new Vector2(0.5f, 0.08f);
            needle.RectTransform.AnchoredPosition = Vector2.Zero;
            needlePivot.LocalRotation = Quaternion.AngleAxis(TachoStartAngle, Vector3.UnitZ);
            ui.ArrowRotateTransform = needlePivot;
            ui.ArrowImage = needle;
            ui.ZeroRpmArrowAngle = TachoStartAngle;
            ui.MaxRpmArrowAnle = TachoEndAngle;

            Box(dial, "GearDisc", Vector2.Zero, new Vector2(104f, 104f), new Color(0.02f, 0.03f, 0.05f, 0.95f), disc, centred: true);
            ui.GearCircleImage = Box(dial, "GearCircle", Vector2.Zero, new Vector2(112f, 112f), LowRpm, thinRing, centred: true);
            ui.CurrentGearText = Label(dial, "Gear", Vector2.Zero, new Vector2(100f, 80f), "N", 60, LowRpm, TextAnchor.MiddleCenter, bold: true, centred: true);
            Label(dial, "RpmLabel", new Vector2(0f, -84f), new Vector2(120f, 24f), "x1000 rpm", 18, LabelColor, TextAnchor.MiddleCenter, centred: true);
        }

        /// <summary>
        /// The column is stacked in bands, from the panel's bottom: lamps 17 to 47, boost 62 to 96,
        /// units 106 to 132, speed 140 to 218, turbo 223 to 313. Making one taller means moving its
        /// neighbours.
        /// </summary>
        private void SpeedReadout(Transform panel, CarStateUI ui)
        {
            ui.CurrentSpeedText = Label(panel, "Speed", new Vector2(ColumnCentre, 179f), new Vector2(ColumnWidth, 78f), "0", 72, Color.White, TextAnchor.MiddleRight, bold: true);
            ui.MeasurementUnits = Label(panel, "Units", new Vector2(ColumnCentre, 119f), new Vector2(ColumnWidth, 26f), "kmh", 24, LabelColor, TextAnchor.MiddleRight);
        }

        private void Boost(Transform panel, CarStateUI ui)
        {
            var boost = Group(panel, "Boost", new Vector2(ColumnCentre, 79f), new Vector2(ColumnWidth, 34f));
            Label(boost, "Label", new Vector2(0f, 8f), new Vector2(ColumnWidth, 18f), "BOOST", 16, LabelColor, TextAnchor.MiddleLeft, centred: true);
            RoundedBox(boost, "Track", new Vector2(0f, -10f), new Vector2(ColumnWidth, 12f), TrackColor, 6f, centred: true);
            // Same place, size and radius as the track, so the two line up exactly and share one
            // cached sprite. The horizontal fill reveals part of it without squeezing the rounded
            // ends.
            var fill = RoundedBox(boost, "Fill", new Vector2(0f, -10f), new Vector2(ColumnWidth, 12f), new Color(0.3f, 0.9f, 1f, 0.95f), 6f, centred: true);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillOrigin = 0;
            ui.BoostStateGO = boost.GameObject;
            ui.BoostFillImage = fill;
            ui.ZeroBoostFillAmount = 0f;
            ui.MaxBoostFillAmount = 1f;
        }

        private void Turbo(Transform panel, CarStateUI ui)
        {
            // Above the speed, at the column's dial end.
            var turbo = Group(panel, "Turbo", new Vector2(ColumnCentre + ((ColumnWidth - 90f) * 0.5f), 268f), new Vector2(90f, 90f));
            var track = Box(turbo, "Track", Vector2.Zero, new Vector2(84f, 84f), TrackColor, ring, centred: true);
            track.Type = ImageType.Filled;
            track.FillMethod = FillMethod.Radial360;
            track.FillOrigin = 3;
            // Half a circle, to match the needle's 180 degrees from 90 to -90.
            track.FillAmount = 0.5f;
            var pivot = Group(turbo, "NeedlePivot", Vector2.Zero, Vector2.Zero, centred: true);
            var needle = Box(pivot, "Needle", Vector2.Zero, new Vector2(4f, 38f), MediumRpm, null, centred: true);
            needle.RectTransform.Pivot = new Vector2(0.5f, 0.05f);
            needle.RectTransform.AnchoredPosition = Vector2.Zero;
            pivot.LocalRotation = Quaternion.AngleAxis(90f, Vector3.UnitZ);
            Label(turbo, "Label", new Vector2(0f, -14f), new Vector2(90f, 18f), "TURBO", 15, LabelColor, TextAnchor.MiddleCenter, centred: true);
            ui.TurboStateGO = turbo.GameObject;
            ui.TurboArrowTransform = pivot;
            ui.ZeroTurboAngle = 90f;
            ui.MaxTurboAngle = -90f;
        }

        private void Lamps(Transform panel, CarStateUI ui)
        {
            var amber = new Color(1f, 0.68f, 0.1f, 1f);
            // Half the width left after one lamp: (180 - 52) / 2 = 64. The centres fall at 148,
            // 212 and 276, with 12 units between lamps and the outer two flush with the column's
            // edges.
            var pitch = (ColumnWidth - LampSize.X) * 0.5f;
            ui.HandbrakeIcon = Lamp(panel, "HandBrakeLamp", new Vector2(ColumnCentre - pitch, 32f), "(P)", new Color(0.92f, 0.16f, 0.12f, 1f));
            ui.ABSIcon = Lamp(panel, "ABSLamp", new Vector2(ColumnCentre, 32f), "ABS", amber);
            ui.TCSIcon = Lamp(panel, "TCSLamp", new Vector2(ColumnCentre + pitch, 32f), "TCS", amber);
        }

        // An unlit plate under the lamp keeps its caption readable while the lamp itself fades to nothing.
        private Image Lamp(Transform panel, string name, Vector2 centre, string caption, Color lit)
        {
            var slot = Group(panel, name + "Slot", centre, LampSize);
            RoundedBox(slot, "Off", Vector2.Zero, LampSize, new Color(1f, 1f, 1f, 0.08f), 6f, centred: true);
            var lamp = RoundedBox(slot, name, Vector2.Zero, LampSize, lit, 6f, centred: true);
            Label(slot, "Caption", Vector2.Zero, LampSize, caption, 17, new Color(1f, 1f, 1f, 0.9f), TextAnchor.MiddleCenter, bold: true, centred: true);
            // Only the lit plate is handed back, so fading it leaves the unlit plate and the
            // caption in view.
            return lamp;
        }

        private void DamageDiagram(Transform panel, CarStateUI ui)
        {
            var diagram = Group(panel, "Damage", new Vector2(62f, 196f), new Vector2(100f, 170f));
            RoundedBox(diagram, "Body", Vector2.Zero, new Vector2(54f, 116f), new Color(1f, 1f, 1f, 0.1f), 14f, centred: true);
            ui.EngineImage = RoundedBox(diagram, "Engine", new Vector2(0f, 34f), new Vector2(32f, 24f), ui.FullHPPartColor, 5f, centred: true);
            ui.WheelImageRef = RoundedBox(diagram, "Wheel", Vector2.Zero, new Vector2(14f, 28f), ui.FullHPPartColor, 4f, centred: true);
            ui.MaxLocalDistanceBetweenWheels = 58f;
            // Placed on the panel, not in the diagram group: the group ends at height 111 and this
            // caption fills 82 to 102 below it.
            Label(panel, "DamageLabel", new Vector2(62f, 92f), new Vector2(100f, 20f), "DAMAGE", 15, LabelColor, TextAnchor.MiddleCenter);
        }

        // Panel children are placed from the panel's bottom-left corner; nested ones from their parent's centre.
        private static void Place(RectTransform rect, Vector2 centre, Vector2 size, bool centred)
        {
            var anchor = centred ? new Vector2(0.5f, 0.5f) : Vector2.Zero;
            rect.AnchorMin = anchor;
            rect.AnchorMax = anchor;
            // The pivot is the middle, which is what makes the position mean the element's centre.
            // A caller that changes the pivot afterwards, as the needles do, must set the position
            // again.
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = size;
            rect.AnchoredPosition = centre;
        }

        private static Transform Group(Transform parent, string name, Vector2 centre, Vector2 size, bool centred = false)
        {
            var go = GameObject.CreateUI(name, parent);
            Place(go.RectTransform, centre, size, centred);
            return go.Transform;
        }

        private static Image Box(Transform parent, string name, Vector2 centre, Vector2 size, Color color, Sprite? sprite, bool centred = false)
        {
            var go = GameObject.CreateUI(name, parent);
            Place(go.RectTransform, centre, size, centred);
            var image = go.AddComponent<Image>();
            image.Color = color;
            image.Sprite = sprite;
            // The dashboard is display only; its images must not catch clicks or touches meant for
            // something else.
            image.RaycastTarget = false;
            return image;
        }

        private Image RoundedBox(Transform parent, string name, Vector2 centre, Vector2 size, Color color, float radius, bool centred = false)
        {
            // Drawn at its own size: a stretched sprite would stretch its corners too.
            var key = ((int)size.X, (int)size.Y, (int)radius);
            // The key drops fractions, so sizes that differ only after the decimal point use the
            // sprite that was drawn first.
            if (!roundedBoxes.TryGetValue(key, out var sprite))
            {
                sprite = Rounded(key.Item1, key.Item2, radius);
                roundedBoxes[key] = sprite;
            }

            return Box(parent, name, centre, size, color, sprite, centred);
        }

        /// <summary>
        /// Takes the start as a share of a full circle measured from 7:30, and the fill as a share
        /// of a full circle, not of the sweep. A full gauge is therefore 0.75, not 1.
        /// </summary>
        private Image Arc(Transform dial, string name, float diameter, Color color, float startFraction, float fill)
        {
            var image = Box(dial, name, Vector2.Zero, new Vector2(diameter, diameter), color, ring, centred: true);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillOrigin = 0;
            image.FillClockwise = true;
            image.FillAmount = fill;

            // A radial fill starts at the bottom; turning the image clockwise moves the start to 7:30 and on along the sweep.
            image.Transform.LocalRotation = Quaternion.AngleAxis(-45f - (startFraction * 360f), Vector3.UnitZ);
            return image;
        }

        private static Text Label(Transform parent, string name, Vector2 centre, Vector2 size, string content, int fontSize, Color color, TextAnchor alignment, bool bold = false, bool centred = false)
        {
            var go = GameObject.CreateUI(name, parent);
            Place(go.RectTransform, centre, size, centred);
            var text = go.AddComponent<Text>();
            text.Content = content;
            text.FontSize = fontSize;
            text.Color = color;
            text.Alignment = alignment;
            text.Bold = bold;
            text.RaycastTarget = false;
            return text;
        }

        /// <summary>
        /// Draws a white disc, or a ring when inner is above 0, with the shape held in the alpha
        /// channel so that the image's colour tints it.
        /// </summary>
        private static Sprite Round(string name, float inner)
        {
            const int size = RoundSpriteSize;
            var texture = new Texture2D(size, size, name) { FilterMode = FilterMode.Bilinear };
            var pixels = new Color[size * size];
            // One pixel in the -1 to 1 coordinates used below, and so the width of the soft rim.
            var edge = 2f / size;
            for (var y = 0; y < size; y++)
            {
                for (var x = 0; x < size; x++)
                {
                    // The added 0.5 samples pixel centres, which keeps the shape symmetric: the
                    // first column gives about -0.996 and the last about 0.996.
                    var dx = ((x + 0.5f) / size * 2f) - 1f;
                    var dy = ((y + 0.5f) / size * 2f) - 1f;
                    var r = MathF.Sqrt((dx * dx) + (dy * dy));
                    // Opacity is 1 up to one pixel inside the rim and falls to 0 at radius 1. The
                    // hole works the same way in the other direction, and multiplying the two
                    // leaves the band.
                    var outer = Mathf.Clamp01((1f - r) / edge);
                    var hole = inner > 0f ? Mathf.Clamp01((r - inner) / edge) : 1f;
                    pixels[(y * size) + x] = new Color(1f, 1f, 1f, outer * hole);
                }
            }

            texture.SetPixels(pixels);
            texture.Apply();
            return Sprite.Create(texture);
        }

        private static Sprite Rounded(int width, int height, float radius)
        {
            width = Math.Max(1, width);
            height = Math.Max(1, height);
            // Limits the radius to half the shorter side. Beyond that the clamps below would get a
            // minimum above their maximum, and Math.Clamp throws. At exactly half, as for the
            // boost bar (height 12, radius 6), the ends become semicircles.
            radius = MathF.Min(radius, MathF.Min(width, height) * 0.5f);
            var texture = new Texture2D(width, height, FormattableString.Invariant($"Rounded {width}x{height}")) { FilterMode = FilterMode.Bilinear };
            var pixels = new Color[width * height];
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var px = x + 0.5f;
                    var py = y + 0.5f;
                    // Finds the nearest point of the rectangle inset by the radius. Along a
                    // straight side only one coordinate differs; in a corner both do, which gives
                    // the rounding.
                    var cx = Math.Clamp(px, radius, width - radius);
                    var cy = Math.Clamp(py, radius, height - radius);
                    var d = MathF.Sqrt(((px - cx) * (px - cx)) + ((py - cy) * (py - cy)));
                    // Opacity fades over one pixel around the outline. With radius 6, the first
                    // pixel in from a straight side has d = 5.5 and is fully opaque, while the
                    // outermost corner pixel has d of about 7.8 and is clear.
                    pixels[(y * width) + x] = new Color(1f, 1f, 1f, Mathf.Clamp01(radius - d + 0.5f));
                }
            }

            texture.SetPixels(pixels);
            texture.Apply();
            return Sprite.Create(texture);
        }
    }
}
