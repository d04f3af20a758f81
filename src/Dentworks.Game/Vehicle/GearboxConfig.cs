namespace Dentworks.Game;

/// <summary>Authored gearbox settings of a car: shift times, automatic or manual, and the ratios.</summary>
[Serializable]
public class GearboxConfig
{
    /// <summary>Duration of an upshift, seconds, during which no torque reaches the wheels.</summary>
    [ValidRange(0, 10)]
    public float ChangeUpGearTime = 0.3f;

    /// <summary>Duration of a downshift, seconds.</summary>
    [ValidRange(0, 10)]
    public float ChangeDownGearTime = 0.2f;

    // Automatic gearbox
    public bool AutomaticGearBox = true;

    // Ratio
    /// <summary>Ratio of each forward gear, first gear first.</summary>
    [ValidRange(0.05, 50)]
    public float[]? GearsRatio;

    /// <summary>Final-drive ratio; multiplies every gear.</summary>
    [ValidRange(0, 50)]
    public float MainRatio;

    public bool HasRGear = true;

    /// <summary>Reverse ratio as a positive number.</summary>
    [ValidRange(0, 50)]
    public float ReversGearRatio;

    /// <summary>
    /// Replaces ratios and times the gearbox cannot run with by safe ones, one logged error each: a zero ratio
    /// divides by zero in the shift logic, a gearbox without forward gears would engage a gear that does not exist.
    /// </summary>
    internal void Validate(string owner, EngineObject context)
    {
        if (GearsRatio is not { Length: > 0 })
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.GearsRatio is not authored; using a single forward gear of ratio 1."), context);
            GearsRatio = [1f];
        }
        else
        {
            float[]? fixedRatios = null;
            for (var i = 0; i < GearsRatio.Length; i++)
            {
                var ratio = GearsRatio[i];
                if (float.IsFinite(ratio) && ratio > 0f)
                {
                    continue;
                }

                // The authored array may be shared with other cars: fix a copy.
                fixedRatios ??= (float[])GearsRatio.Clone();
                var used = i > 0 ? fixedRatios[i - 1] : 1f;
                Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.GearsRatio[{i}] cannot be {ratio}; using {used}."), context);
                fixedRatios[i] = used;
            }

            if (fixedRatios is not null)
            {
                GearsRatio = fixedRatios;
            }
        }

        if (!float.IsFinite(MainRatio) || MainRatio <= 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.MainRatio cannot be {MainRatio}; using 1."), context);
            MainRatio = 1f;
        }

        if (HasRGear && (!float.IsFinite(ReversGearRatio) || ReversGearRatio <= 0f))
        {
            var used = GearsRatio[0];
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.ReversGearRatio cannot be {ReversGearRatio}; using the first gear's {used}."), context);
            ReversGearRatio = used;
        }

        if (!float.IsFinite(ChangeUpGearTime) || ChangeUpGearTime < 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.ChangeUpGearTime cannot be {ChangeUpGearTime}; using 0.3."), context);
            ChangeUpGearTime = 0.3f;
        }

        if (!float.IsFinite(ChangeDownGearTime) || ChangeDownGearTime < 0f)
        {
            Debug.LogError(FormattableString.Invariant($"[CarController] {owner}: Gearbox.ChangeDownGearTime cannot be {ChangeDownGearTime}; using 0.2."), context);
            ChangeDownGearTime = 0.2f;
        }
    }
}
