namespace Dentworks.Game.Tests;

/// <summary>The speed shown and its label come from one value: a measurement system that is not a named unit is
/// reported and read as kilometres, never shown as miles under a km/h label.</summary>
public sealed class MeasurementUnitTests
{
    [Theory]
    [InlineData("\"KM\"", "kmh", 3.6f, false)]
    [InlineData("\"Mile\"", "mph", 2.2369363f, false)]
    [InlineData("5", "kmh", 3.6f, true)]
    [InlineData("-1", "kmh", 3.6f, true)]
    [InlineData("\"Miles\"", "kmh", 3.6f, true)]
    [InlineData("true", "kmh", 3.6f, true)]
    [InlineData("1.5", "kmh", 3.6f, true)]
    [InlineData("null", "kmh", 3.6f, true)]
    public void Speed_and_label_agree_and_a_bad_unit_is_reported_once(string unit, string label, float factor, bool bad)
    {
        using var assets = new BrokenAssets();
        assets.Write("GameSettings.json", assets.Read("GameSettings.json").Replace("\"KM\"", unit, StringComparison.Ordinal));

        using var host = assets.Start();
        var car = GameController.Instance!.PlayerCar1!;
        host.Input.Press(KeyCode.W);
        host.RunSeconds(3f);

        var dashboard = EngineObject.FindObjectOfType<CarStateUI>()!;
        Assert.Equal(label, dashboard.MeasurementUnits!.Content);
        Assert.Equal(car.CurrentSpeed * factor, car.SpeedInHour, 3);
        Assert.Equal(bad ? 1 : 0, host.Log.Count(LogType.Error));
        if (bad)
        {
            Assert.True(host.Log.Contains("EnumMeasurementSystem", LogType.Error));
            Assert.True(host.Log.Contains("KM, Mile", LogType.Error));
        }
    }
}
