using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Content;

/// <summary>
/// Both halves of a hitch: a tow ball behind every drivable car and, on the trailer, the coupling head with its
/// connector trigger and a support leg under the drawbar. The ball and the head sit at one height, so a hitched
/// trailer rides level.
/// </summary>
public static class TrailerHitch
{
    /// <summary>Height of the tow ball and of the coupling head above the ground, metres.</summary>
    public const float Height = 0.52f;

    /// <summary>Radius of the connector trigger: how close the car's tail must come for the trailer to be within reach.</summary>
    public const float Reach = 1.2f;

    /// <summary>The connector trigger's layer (Trigger).</summary>
    public const int ConnectorLayer = 14;

    /// <summary>How far the coupling head stands ahead of the trailer's box, metres.</summary>
    public const float DrawbarLength = 1.12f;

    /// <summary>How far the leg is pulled up once hitched, metres.</summary>
    public const float LegLift = 0.3f;

    private const float LegLength = 0.5f;

    /// <summary>The tow ball behind <paramref name="car"/>, a little past its rear face.</summary>
    public static void AddTowBall(CarController car, CarShape shape)
    {
        var go = new GameObject(CarParts.Hitch, car.Transform) { Layer = car.GameObject.Layer };
        go.Transform.LocalPosition = new Vector3(0f, Height, shape.RearZ - 0.14f);
        var mesh = new MeshBuilder();
        mesh.AddBox(0, new Vector3(0f, 0f, 0f), new Vector3(0.07f, 0.07f, 0.07f));
        mesh.AddBox(1, new Vector3(0f, -0.06f, 0.07f), new Vector3(0.05f, 0.08f, 0.16f));
        go.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh(car.GameObject.Name + " tow ball");
        go.AddComponent<MeshRenderer>().SharedMaterials = [Palette.Chrome, Palette.Trim];
        car.TrailerConnectorPosition = go.Transform;
    }

    /// <summary>The coupling head, its connector trigger and the support leg of <paramref name="trailer"/>.</summary>
    public static void Equip(TrailerController trailer, CarShape shape)
    {
        var head = shape.FrontZ + DrawbarLength;
        var connector = new GameObject(CarParts.TrailerConnector, trailer.Transform) { Layer = ConnectorLayer };
        connector.Transform.LocalPosition = new Vector3(0f, Height, head);
        var trigger = connector.AddComponent<SphereCollider>();
        trigger.Radius = Reach;
        trigger.IsTrigger = true;
        trailer.TrailerConnectorPosition = connector.Transform;

        // A jockey leg on the drawbar: its foot on the ground while parked, wound up a hand's width once hitched.
        var legZ = head - 0.4f;
        var leg = new GameObject(CarParts.SupportLeg, trailer.Transform);
        var parked = new Vector3(0f, LegLength, legZ);
        leg.Transform.LocalPosition = parked;
        var mesh = new MeshBuilder();
        mesh.AddBox(0, new Vector3(0f, -LegLength * 0.5f, 0f), new Vector3(0.06f, LegLength, 0.06f));
        mesh.AddBox(0, new Vector3(0f, -LegLength + 0.01f, 0f), new Vector3(0.16f, 0.02f, 0.16f));
        mesh.AddBox(1, new Vector3(0f, 0.03f, 0f), new Vector3(0.03f, 0.06f, 0.12f));
        leg.AddComponent<MeshFilter>().SharedMesh = mesh.ToMesh("Trailer support leg");
        leg.AddComponent<MeshRenderer>().SharedMaterials = [Palette.Steel, Palette.Trim];
        trailer.TrailerSupportObject = leg;
        trailer.DisconnectedSupportPosition = parked;
        trailer.ConnectedSupportPosition = parked + new Vector3(0f, LegLift, 0f);
    }
}
