/*
 * Reads the props group of a City that this class gets for itself and checks the props as they
 * were placed, with minimum counts instead of exact ones.
 */
using Dentworks.Content;

namespace Dentworks.Game.Tests;

/// <summary>The props the City places on its walks.</summary>
public sealed class CrashContentCityTests(CityFixture city) : IClassFixture<CityFixture>
{
    [Fact]
    public void TheWalksCarrySleepingPropsAndSomeExplosiveDrums()
    {
        var group = city.Scene.GetRootGameObjects().Single(g => g.Name == CityProps.GroupName);
        var props = group.GetComponentsInChildren<LightweightProp>();
        Assert.True(props.Length >= 12, $"{props.Length} props");
        Assert.All(props, p =>
        {
            // No frames are run here, so an awake prop was disturbed during the fixture's own
            // first frame.
            Assert.False(p.IsAwake);
            Assert.InRange(p.Transform.Position.Y, CityLayout.CurbHeight - 0.01f, CityLayout.CurbHeight + 0.01f);
        });
        Assert.True(props.Count(p => p.GameObject.Layer == PropTemplates.ExplosiveLayer) >= 2);
        Assert.Contains(props, p => p.GameObject.Name.StartsWith("Cone", StringComparison.Ordinal));
    }
}
