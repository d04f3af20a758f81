namespace Dentworks.Game.Tests;

/// <summary>A car whose control can be blocked from a test, as a crashed bike blocks its own.</summary>
internal sealed class BlockableCar : CarController
{
    public void Block(bool blocked) => BlockControl = blocked;
}
