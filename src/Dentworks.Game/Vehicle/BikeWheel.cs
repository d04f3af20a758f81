namespace Dentworks.Game;

/// <summary>
/// A two-wheeler's wheel: its visible wheel only spins, because the fork or swing-arm that carries it does the
/// steering, leaning and following of the suspension.
/// </summary>
public class BikeWheel : Wheel
{
    // Visual spin per frame: rpm × delta time × this, in degrees (as for every wheel).
    private const float SpinDegreesPerRevolutionMinute = 6.28f;

    public override void LateUpdate()
    {
        if (!Vehicle.IsAlive() || !Vehicle.VehicleIsVisible || !WheelView.IsAlive() || !WheelCollider.IsAlive())
        {
            return;
        }

        // Kept within one turn so a long ride does not wear away the float's precision.
        CurrentRotateAngle = (CurrentRotateAngle + RPM * Time.DeltaTime * SpinDegreesPerRevolutionMinute).Repeat(0f, 360f);
        WheelView.LocalRotation = Quaternion.AngleAxis(CurrentRotateAngle, Vector3.UnitX);
    }

    /// <summary>Moves the wheel, and its visible wheel with it, by a damage displacement.</summary>
    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);

        // A visible wheel below this object has already moved with it; moving it again would double the dent.
        if (WheelView.IsAlive() && !WheelView.IsChildOf(Transform))
        {
            WheelView.LocalPosition += damageVelocity;
        }
    }
}
