using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>Start positions on the road beside the park, the drivable cars on them, and cars parked in the lot.</summary>
internal static class CityCars
{
    /// <summary>
    /// Entry i takes Starts[i], so this list must not grow longer than Starts.
    /// </summary>
    private static readonly string[] PlayerCars = [CarTemplates.SportsPath, CarTemplates.SedanPath, CarTemplates.VanPath];
    private static readonly string[] ParkedCars = [CarTemplates.SedanPath, CarTemplates.VanPath, CarTemplates.SedanPath, CarTemplates.SportsPath, CarTemplates.SedanPath, CarTemplates.SedanPath];

    /// <summary>
    /// Start positions: both eastbound lanes of the road along the park's south side, facing along it (+X),
    /// the inner lane first.
    /// </summary>
    public static IReadOnlyList<(Vector3 Position, float Yaw)> Starts { get; } = MakeStarts();

    /// <summary>The start markers and the drivable cars; returns the cars, the first is the one the camera follows.</summary>
    public static List<GameObject> Players(Transform markers)
    {
        var host = GameHost.Current;
        CarTemplates.Register(host);
        for (var i = 0; i < Starts.Count; i++)
        {
            var marker = new GameObject($"Start {i + 1}", markers) { Tag = CityScene.RespawnTag };
            marker.Transform.SetPositionAndRotation(Starts[i].Position, Quaternion.Euler(0f, Starts[i].Yaw, 0f));
        }

        var players = new List<GameObject>();
        for (var i = 0; i < PlayerCars.Length; i++)
        {
            var template = host.Resources.LoadTemplate(PlayerCars[i]);
            if (template is null)
            {
                Debug.LogError($"City: the car template {PlayerCars[i]} is missing; that start stays empty.");
                // The index still moves on, so later cars keep their own starts, but the returned
                // list is shorter and may begin with a later car.
                continue;
            }

            var (position, yaw) = Starts[i];
            var car = EngineObject.Instantiate(template, position + new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, yaw, 0f));
            car.Name = "Player " + template.Name;
            car.Tag = CityScene.PlayerTag;
            players.Add(car);
        }

        return players;
    }

    /// <summary>Cars in some of the lot's bays, each in its own paint, and the trailer beside them.</summary>
    public static void Parked(IReadOnlyList<(Vector3 Position, float Yaw)> bays)
    {
        var host = GameHost.Current;
        var root = new GameObject("Parked cars");
        var paint = 2;
        for (var i = 0; i < ParkedCars.Length; i++)
        {
            // Takes every third bay from the second: with CityLot's 15 bays the indices are 1, 4,
            // 7, 10, 13 and 14, the last clamped from 16. An empty list gives -1 and throws.
            var bay = bays[Math.Min(bays.Count - 1, 1 + i * 3)];
            var template = host.Resources.LoadTemplate(ParkedCars[i]);
            if (template is null)
            {
                continue;
            }

            var car = EngineObject.Instantiate(template, bay.Position + new Vector3(0f, 0.05f, 0f), Quaternion.Euler(0f, bay.Yaw, 0f), root.Transform);
            Repaint(car, Palette.CarPaint(paint++));
        }

        var trailer = host.Resources.LoadTemplate(CarTemplates.TrailerPath);
        if (trailer is not null)
        {
            var last = bays[^1].Position;
            EngineObject.Instantiate(trailer, new Vector3(last.X - 4f, last.Y + 0.05f, last.Z - 14f), Quaternion.Euler(0f, 90f, 0f), root.Transform);
        }
    }

    private static void Repaint(GameObject car, Material paint)
    {
        if (car.GetComponent<VehicleController>() is { } vehicle && VehiclePaint.Of(vehicle) is { } original)
        {
            VehiclePaint.Replace(car, original, paint);
        }
    }

    private static List<(Vector3, float)> MakeStarts()
    {
        // Road 3 is centred at z = -34, which puts the inner lane at -35.5 and the outer at -38.5.
        var road = CityLayout.RoadCentre(CityLayout.ParkFirst);
        var inner = road - CityLayout.LaneWidth * 0.5f;
        var outer = road - CityLayout.LaneWidth * 1.5f;
        return
        [
            (new Vector3(-20f, 0f, inner), 90f),
            (new Vector3(-6f, 0f, inner), 90f),
            (new Vector3(8f, 0f, inner), 90f),
            (new Vector3(-13f, 0f, outer), 90f),
            (new Vector3(1f, 0f, outer), 90f),
            (new Vector3(15f, 0f, outer), 90f),
        ];
    }
}
