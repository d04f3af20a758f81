/*
 * Checks how touches written to the raw state come out of InputSystem frame by frame, with phase,
 * movement and tap count. Tests begin, move or end a finger by id on rig.Raw, step a frame, then
 * read touches by index. The raw state forgets a finger as soon as it ends, while the system
 * reports it for one more frame as Ended or Canceled. The last test works on RawInputState alone
 * to pin its capacity.
 */
using System.Numerics;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public class InputTouchTests
{
    [Fact]
    public void FingerGoesThroughBeganStationaryMovedEndedThenDisappears()
    {
        var rig = new InputTestRig();
        rig.Raw.BeginTouch(7, new Vector2(10, 20));
        rig.Step();
        Assert.Equal(1, rig.System.TouchCount);
        Assert.Equal(new Touch(7, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), rig.System.GetTouch(0));

        rig.Step();
        Assert.Equal(new Touch(7, new Vector2(10, 20), Vector2.Zero, TouchPhase.Stationary), rig.System.GetTouch(0));

        rig.Raw.MoveTouch(7, new Vector2(15, 18));
        rig.Step();
        Assert.Equal(new Touch(7, new Vector2(15, 18), new Vector2(5, -2), TouchPhase.Moved), rig.System.GetTouch(0));

        // The ended touch stays readable for one frame with its last position and a zero delta,
        // and is gone after the next step.
        rig.Raw.EndTouch(7);
        rig.Step();
        Assert.Equal(1, rig.System.TouchCount);
        Assert.Equal(new Touch(7, new Vector2(15, 18), Vector2.Zero, TouchPhase.Ended), rig.System.GetTouch(0));

        rig.Step();
        Assert.Equal(0, rig.System.TouchCount);
    }

    [Fact]
    public void FingersAreTrackedByIdInTheOrderTheyWentDown()
    {
        var rig = new InputTestRig();
        rig.Raw.BeginTouch(3, new Vector2(1, 1));
        rig.Raw.BeginTouch(1, new Vector2(2, 2));
        rig.Step();

        // Finger 3 keeps index 0 for its final frame and finger 5 is added at the end. Once 3 is
        // gone, the others move down by one, so an index does not identify a finger across frames;
        // FingerId does.
        rig.Raw.EndTouch(3);
        rig.Raw.BeginTouch(5, new Vector2(3, 3));
        rig.Raw.MoveTouch(1, new Vector2(2, 4));
        rig.Step();
        Assert.Equal(3, rig.System.TouchCount);
        Assert.Equal((3, TouchPhase.Ended), (rig.System.GetTouch(0).FingerId, rig.System.GetTouch(0).Phase));
        Assert.Equal((1, TouchPhase.Moved), (rig.System.GetTouch(1).FingerId, rig.System.GetTouch(1).Phase));
        Assert.Equal((5, TouchPhase.Began), (rig.System.GetTouch(2).FingerId, rig.System.GetTouch(2).Phase));

        rig.Step();
        Assert.Equal(2, rig.System.TouchCount);
        Assert.Equal(1, rig.System.GetTouch(0).FingerId);
        Assert.Equal(5, rig.System.GetTouch(1).FingerId);
        // An index past the end or below zero gives a default Touch instead of an exception.
        Assert.Equal(default, rig.System.GetTouch(2));
        Assert.Equal(default, rig.System.GetTouch(-1));
    }

    [Fact]
    public void ClearedTouchesReportCanceledAndAReusedIdBeginsAgain()
    {
        var rig = new InputTestRig();
        rig.Raw.BeginTouch(0, new Vector2(5, 5));
        rig.Step();

        rig.Raw.ClearTouches();
        rig.Step();
        Assert.Equal(TouchPhase.Canceled, rig.System.GetTouch(0).Phase);

        // The id is reused in the frame right after the cancel. A count of 1 with phase Began
        // shows that the canceled touch has gone and the new one did not inherit it.
        rig.Raw.BeginTouch(0, new Vector2(8, 8));
        rig.Step();
        Assert.Equal(1, rig.System.TouchCount);
        Assert.Equal(TouchPhase.Began, rig.System.GetTouch(0).Phase);
    }

    [Fact]
    public void QuickTapsNearbyCountUp()
    {
        var rig = new InputTestRig();
        for (int tap = 1; tap <= 3; tap++)
        {
            // Each tap lands one unit from the last and takes two frames, close enough in place
            // and time to count as a series.
            rig.Raw.BeginTouch(0, new Vector2(100 + tap, 100));
            rig.Step();
            Assert.Equal(tap, rig.System.GetTouch(0).TapCount);
            rig.Raw.EndTouch(0);
            rig.Step();
        }

        // Thirty frames at 1/60 s are half a second. The next tap is only 3 units from the last
        // one, so the pause is what resets the count to 1.
        rig.Step(30);
        rig.Raw.BeginTouch(0, new Vector2(100, 100));
        rig.Step();
        Assert.Equal(1, rig.System.GetTouch(0).TapCount);
    }

    [Fact]
    public void RawStateHoldsAtMostTenFingers()
    {
        var raw = new RawInputState();
        for (int id = 0; id < InputLimits.MaxTouches; id++)
        {
            Assert.True(raw.BeginTouch(id, Vector2.Zero));
        }

        Assert.False(raw.BeginTouch(99, Vector2.Zero));
        // With the table full, a new id is refused, but beginning an id already tracked succeeds:
        // it updates the position and takes no extra slot.
        Assert.True(raw.BeginTouch(4, Vector2.One));
        Assert.Equal(InputLimits.MaxTouches, raw.TouchCount);
        Assert.False(raw.MoveTouch(99, Vector2.One));
        Assert.False(raw.EndTouch(99));
        Assert.True(raw.EndTouch(0));
        // Removing finger 0 shifts the rest down, so index 0 is now finger 1 and index 3 is finger
        // 4, which still has the position from its second begin.
        Assert.Equal(1, raw.GetTouchFingerId(0));
        Assert.Equal(Vector2.One, raw.GetTouchPosition(3));
    }
}
