using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// The City's trailer as a player meets it: back the car up to its coupling, press T, tow it, press T again.
/// The chase camera widens its framing for the pair and narrows it again.
/// </summary>
public sealed class CityTrailerTests
{
    [Fact]
    public void The_player_hitches_the_parked_trailer_with_T_tows_it_and_lets_it_go()
    {
        using var host = ScenePlay.Start(seed: 6);
        var trailer = EngineObject.FindObjectsOfType<TrailerController>().Single();
        var car = GameController.Instance!.PlayerCar1!;
        var camera = EngineObject.FindObjectsOfType<CameraController>().Single();
        var leg = trailer.TrailerSupportObject!.Transform;
        var parkedLeg = leg.LocalPosition;
        Assert.Equal(trailer.DisconnectedSupportPosition, parkedLeg);
        Assert.Null(car.ConnectedTrailer);
        var soloSize = camera.TargetSize;

        // The car's tow ball half a metre ahead of the coupling, facing the way the trailer points.
        var rotation = trailer.Transform.Rotation;
        var ball = car.TrailerConnectorPosition!.LocalPosition;
        var root = trailer.TrailerConnectorPosition!.Position + (trailer.Transform.Forward * 0.5f) - Vector3.Transform(ball, rotation);
        car.RB.Position = root + new Vector3(0f, 0.05f, 0f);
        car.RB.Rotation = rotation;
        car.RB.Velocity = Vector3.Zero;
        host.RunFrames(10);
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);

        host.Tap(KeyCode.T);
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Same(car, trailer.ConnectedToCar);
        host.RunSeconds(3f);
        Assert.True(trailer.HitchJoint is { IsBuilt: true }, $"still {trailer.HitchSlack:F2} m of slack");
        Assert.True(Vector3.Distance(trailer.ConnectedSupportPosition, leg.LocalPosition) < 1e-3f, "the leg stayed down");
        Assert.Equal(car.Size + trailer.Size, camera.TargetSize, 1e-3f);
        Assert.True(camera.TargetSize > soloSize + 3f);
        var preset = camera.ActivePreset!;
        Assert.True(Vector3.Distance(preset.GetLocalPosition(camera.TargetSize), camera.CameraViewTransform!.LocalPosition) < 0.05f, "the view did not move out for the trailer");

        // Out and up far enough to see the car over the trailer's box.
        var alone = preset.GetLocalPosition(soloSize);
        var pair = preset.GetLocalPosition(camera.TargetSize);
        Assert.True(pair.Y > alone.Y + 2f && pair.Z < alone.Z - 4f, $"{alone} → {pair}");

        // Towed: the trailer follows the car down the road, its coupling on the ball.
        var start = trailer.Transform.Position;
        host.Input.Press(KeyCode.W);
        host.RunSeconds(3f);
        host.Input.Release(KeyCode.W);
        Assert.True(Vector3.Distance(start, trailer.Transform.Position) > 5f, "the trailer was not towed");
        Assert.True(Vector3.Distance(car.TrailerConnectorPosition.Position, trailer.TrailerConnectorPosition.Position) < 0.15f);

        host.Input.Press(KeyCode.S);
        host.Input.Press(KeyCode.Space);
        host.RunSeconds(4f);
        host.Input.Release(KeyCode.S);
        host.Input.Release(KeyCode.Space);
        host.Tap(KeyCode.T);
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Same(trailer, car.NearestTrailer);
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(parkedLeg, leg.LocalPosition) < 1e-3f, "the leg did not come down");
        Assert.Equal(soloSize, camera.TargetSize, 1e-3f);
        Assert.Equal(0, host.Log.Count(LogType.Error));
    }
}
