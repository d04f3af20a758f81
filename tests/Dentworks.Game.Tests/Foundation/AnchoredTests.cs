/*
 * Checks that the anchored setters change one coordinate of a UI rectangle at a time and leave a
 * plain transform where it is.
 */
using Dentworks.Engine;
using Dentworks.Game;

namespace Dentworks.Game.Tests;

public sealed class AnchoredTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AnchoredSettersReplaceOneCoordinateAndKeepTheOthers()
    {
        var canvas = GameObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var rect = (RectTransform)GameObject.CreateUI("needle", canvas.Transform).Transform;
        rect.AnchoredPosition = new Vector2(3, 4);
        rect.SetAnchoredX(10);
        Assert.Equal(new Vector2(10, 4), rect.AnchoredPosition);
        rect.SetAnchoredY(-2);
        Assert.Equal(new Vector2(10, -2), rect.AnchoredPosition);
        rect.SetAnchoredZ(5);
        Assert.Equal(new Vector2(10, -2), rect.AnchoredPosition);
        // AnchoredPosition has only two components, so the depth has to be read from the local
        // position.
        Assert.Equal(5f, rect.LocalPosition.Z);

        var plain = new GameObject("plain").Transform;
        // A plain Transform has no anchored position, so the call must have no effect.
        plain.SetAnchoredX(7);
        Assert.Equal(Vector3.Zero, plain.LocalPosition);
    }
}
