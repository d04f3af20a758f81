/*
 * Turns the soak's command-line words into one immutable settings record, or into an error naming
 * the first word that can't be used. The words are read left to right and each option replaces the
 * record with a changed copy, so a repeated option keeps its last value.
 */
using System.Globalization;

namespace Dentworks.Bench;

/// <summary>The soak's command line: <c>soak --minutes N --seed S [--hash-every K] [--mobile]</c>.</summary>
internal sealed record SoakOptions(double Minutes, int Seed, int HashEvery, bool Mobile)
{
    public const string Usage = "usage: Dentworks.Bench soak --minutes N --seed S [--hash-every FRAMES] [--mobile]";

    /// <summary>
    /// On false, options still holds the defaults plus whatever was read before the bad word.
    /// </summary>
    public static bool TryParse(string[] args, out SoakOptions options, out string error)
    {
        // With no arguments these defaults stand and parsing succeeds.
        options = new SoakOptions(10, 1, 0, false);
        error = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--mobile")
            {
                // As on a phone: the touch rig and layout, driven with fingers on its buttons.
                options = options with { Mobile = true };
                continue;
            }

            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }

            // The next word is taken whatever it looks like: "--seed --mobile" fails as an invalid
            // seed.
            var value = args[++i];
            switch (name)
            {
                // Fractions pass, up to 1440 minutes; the two comparisons also turn away NaN and
                // infinity.
                case "--minutes" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes > 0 && minutes <= 24 * 60:
                    options = options with { Minutes = minutes };
                    break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed):
                    options = options with { Seed = seed };
                    break;
                case "--hash-every" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var every) && every >= 0:
                    options = options with { HashEvery = every };
                    break;
                // Reached only when a guard above refused the value, as with "--hash-every -5".
                case "--minutes" or "--seed" or "--hash-every":
                    error = $"{name} {value} is not valid";
                    return false;
                default:
                    error = $"unknown option {name}";
                    return false;
            }
        }

        return true;
    }
}
