using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// What every driving scene needs besides its world: the game controller with its time-scale label and, on a
/// phone, the touch layout. The layout lives beside the controller rather than in the player rig, because the
/// rig is replaced on every repair and car switch while the touch layer must stay.
/// </summary>
public static class DrivingSceneSetup
{
    public const string ControllerName = "GameController";

    public static GameController Add()
    {
        var root = new GameObject(ControllerName);
        var controller = root.AddComponent<GameController>();
        root.AddComponent<DrivingReport>();

        var canvasObject = GameObject.CreateUI("Game HUD", root.Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 5;
        var labelObject = GameObject.CreateUI("Time scale", canvasObject.Transform);
        var rect = (RectTransform)labelObject.Transform;
        var mobile = Application.IsMobilePlatform;
        if (mobile)
        {
            MobileLayout.PlaceStatusLabel(rect);
        }
        else
        {
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.AnchoredPosition = new Vector2(0f, -24f);
            rect.SizeDelta = new Vector2(520f, 64f);
        }

        var label = labelObject.AddComponent<Text>();
        label.FontSize = 40;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 0.86f, 0.35f, 1f);
        label.RaycastTarget = false;
        controller.TimeScaleText = label;
        AddSettingsNotice(canvasObject.Transform, mobile);

        if (mobile)
        {
            MobileLayout.Build(root.Transform);
        }

        return controller;
    }

    // Under the time-scale label, clear of the dashboard at the bottom and of the touch buttons at the sides.
    private static void AddSettingsNotice(Transform canvas, bool mobile)
    {
        var noticeObject = TopBanner.Create(canvas, "Settings notice", mobile ? 190f : 96f, new Vector2(1100f, 80f),
            new Color(0.05f, 0.05f, 0.07f, 0.82f), new Vector2(32f, 12f), 26, new Color(1f, 0.78f, 0.4f, 1f), out var text);

        var notice = canvas.GameObject.AddComponent<SettingsNotice>();
        notice.Label = text;
        notice.Panel = noticeObject;
    }
}
