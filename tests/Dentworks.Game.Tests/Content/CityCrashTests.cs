using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>
/// Full throttle from the start in the City: the player's car runs into the cars ahead, sheds panels and
/// drives over them. Nothing may be fired off at absurd speed, and no body may end up with a broken pose.
/// </summary>
public class CityCrashTests
{
    [Theory]
    [InlineData(1, 0.02f)]
    [InlineData(2, 0.02f)]
    [InlineData(5, 1f / 30f)]
    [InlineData(8, 1f / 30f)]
    [InlineData(1, 1f / 30f)]
    public void Crashing_into_the_cars_ahead_never_fires_a_body_away(int seed, float frameTime)
    {
        using var host = new HeadlessHost(new GameHostOptions { Seed = seed, EchoLogToConsole = false }) { FrameTime = frameTime };
        GameContent.Register(host);
        host.LoadScene(CityScene.Name, CityScene.Build);
        host.RunFrames(30);
        host.Input.Press(KeyCode.W);

        var fastest = 0f;
        var which = "";
        for (var frame = 0; frame < (int)(10f / frameTime); frame++)
        {
            host.Step();
            foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>())
            {
                var speed = body.Velocity.Length();
                if (speed > fastest)
                {
                    (fastest, which) = (speed, $"{body.GameObject.Name} at frame {frame}");
                }
            }
        }

        // Degenerate inertia and unbounded wheel forces once fired cars and panels off at thousands of metres per
        // second; later a wheel on a spinning panel or a curb's edge still launched them at 40. The player's car
        // does about 30 after ten seconds flat out; nothing else should come near twice that.
        Assert.True(fastest < 60f, $"{which} reached {fastest:F0} m/s");
        Assert.Equal(0, host.Log.Count(LogType.Error));

        // Panels pressed through the road by the wheels on them, and cars sinking into the open block corners.
        var sunk = EngineObject.FindObjectsOfType<Rigidbody>().Where(b => b.Transform.Position.Y < -1f).Select(b => $"{b.GameObject.Name} at {b.Transform.Position}");
        Assert.Empty(sunk);
    }
}
