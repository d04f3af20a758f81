/*
 * Turns the program's arguments into an immutable record of settings. Parse walks the arguments
 * once: it splits off a value given with "=", settles the plain switches at once, and for the
 * others finds a value and checks it with TryInt, TrySize or TryQuality. Each accepted switch
 * replaces the record with a changed copy, so the last of a repeated switch wins. The first
 * mistake ends the walk through Fail, so a caller has to look at Error before using the rest.
 */
using System.Globalization;

namespace Dentworks.Desktop;

/// <summary>
/// The switches the desktop game starts with. <see cref="Parse"/> never throws: a bad command line
/// comes back with <see cref="Error"/> set to a one-line message for the user.
/// </summary>
public sealed record CommandLine
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinSize = 320;
    public const int MaxSize = 7680;

    /// <summary>
    /// The size limits and defaults are typed out here, so change them together with the constants
    /// above.
    /// </summary>
    public const string Usage =
        """
        Usage: Dentworks.Desktop [switches]
          --scene NAME         start in this scene (default: City)
          --mobile             play as on a phone (touch layout; the mouse acts as a touch)
          --seed N             seed of the random numbers (default: a new one each run)
          --frames N           quit by itself after N frames and print frame times
          --screenshot PATH    write the last frame to PATH (a .png file)
          --width W            window width in pixels, 320..7680 (default 1280)
          --height H           window height in pixels, 320..7680 (default 720)
          --fullscreen         start full screen
          --quality LEVEL      low, medium, high or ultra, or 0..3 (default: high, medium
                               on a software renderer)
          --help               show this text

        """;

    public string? Scene { get; init; }

    public bool Mobile { get; init; }

    public int? Seed { get; init; }

    public int? Frames { get; init; }

    public string? Screenshot { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public bool Fullscreen { get; init; }

    /// <summary>The quality level asked for (0 low .. 3 ultra); null lets the game choose.</summary>
    public int? Quality { get; init; }

    public bool Help { get; init; }

    /// <summary>Why the arguments were rejected; null when they are fine.</summary>
    public string? Error { get; init; }

    public static CommandLine Parse(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = new CommandLine();
        for (var i = 0; i < args.Length; i++)
        {
            // A null element is read as an empty string, which is then rejected as an unexpected
            // argument.
            var arg = args[i] ?? "";
            string name = arg;
            string? inlineValue = null;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Splits at the first "=", so "--scene=a=b" has the value "a=b". An "=" at index 2, as
            // in "--=x", leaves no name before it, so the argument stays whole and ends up as an
            // unknown switch.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inlineValue = arg[(equals + 1)..];
            }

            switch (name)
            {
                // The plain switches match only without a value and go straight to the next
                // argument. "--mobile=1" fails this guard and falls through to the "takes no
                // value" case.
                case "--mobile" when inlineValue is null:
                    result = result with { Mobile = true };
                    continue;
                case "--fullscreen" when inlineValue is null:
                    result = result with { Fullscreen = true };
                    continue;
                case "--help" or "-h" or "-?" when inlineValue is null:
                    result = result with { Help = true };
                    continue;
                case "--mobile" or "--fullscreen" or "--help":
                    return Fail($"{name} takes no value.");
                case "--scene" or "--seed" or "--frames" or "--screenshot" or "--width" or "--height" or "--quality":
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown switch '{arg}'." : $"unexpected argument '{arg}' (switches start with --).");
            }

            string? value = inlineValue;
            // Takes the next argument unless it starts with two dashes, so "--seed -5" works while
            // "--scene --mobile" is reported as lacking a value. A value that does start with "--"
            // has to be given with "=". Moving i on keeps the value from being read as a switch.
            // "--scene=" has an empty value rather than none, so it takes nothing from the next
            // argument and fails below.
            if (value is null && i + 1 < args.Length && !(args[i + 1] ?? "").StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }

            if (string.IsNullOrWhiteSpace(value))
            {
                return Fail($"{name} needs a value.");
            }

            switch (name)
            {
                case "--scene":
                    result = result with { Scene = value.Trim() };
                    break;
                case "--screenshot":
                    // Case doesn't matter, so "shot.PNG" passes. Unlike the scene name, the path
                    // is kept untrimmed.
                    if (!string.Equals(Path.GetExtension(value), ".png", StringComparison.OrdinalIgnoreCase))
                    {
                        return Fail($"--screenshot needs a path ending in .png, not '{value}'.");
                    }

                    result = result with { Screenshot = value };
                    break;
                case "--seed":
                    if (!TryInt(value, out var seed))
                    {
                        return Fail($"--seed needs a whole number, not '{value}'.");
                    }

                    result = result with { Seed = seed };
                    break;
                case "--frames":
                    if (!TryInt(value, out var frames) || frames < 1)
                    {
                        return Fail($"--frames needs a whole number of at least 1, not '{value}'.");
                    }

                    result = result with { Frames = frames };
                    break;
                case "--quality":
                    if (!TryQuality(value, out var quality))
                    {
                        return Fail($"--quality needs low, medium, high, ultra or 0..3, not '{value}'.");
                    }

                    result = result with { Quality = quality };
                    break;
                case "--width":
                    if (!TrySize(value, out var width))
                    {
                        return Fail($"--width needs a whole number from {MinSize} to {MaxSize}, not '{value}'.");
                    }

                    result = result with { Width = width };
                    break;
                // Only --height can get here, because the first switch lets through just the seven
                // names that take a value. A new one needs its own case in both switches, or its
                // value would be taken as the height.
                default:
                    if (!TrySize(value, out var height))
                    {
                        return Fail($"--height needs a whole number from {MinSize} to {MaxSize}, not '{value}'.");
                    }

                    result = result with { Height = height };
                    break;
            }
        }

        return result;
    }

    /// <summary>
    /// Starts from a fresh record, so everything parsed before the mistake is dropped and only
    /// defaults and the message remain.
    /// </summary>
    private static CommandLine Fail(string error) => new() { Error = error };

    /// <summary>
    /// Accepts a sign and surrounding spaces but no decimals or thousands separators, whatever the
    /// system's language. A number too large for an int gives false, not an exception.
    /// </summary>
    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The position is the level, so the order matters: "high" is at index 2.
    /// </summary>
    private static readonly string[] QualityNames = ["low", "medium", "high", "ultra"];

    private static bool TryQuality(string text, out int level)
    {
        // FindIndex gives -1 for an unknown name, and only then is the text tried as a number,
        // which overwrites level. " High " and "2" both give 2, while "4" is refused. The level
        // means something only when the result is true.
        level = Array.FindIndex(QualityNames, name => string.Equals(name, text.Trim(), StringComparison.OrdinalIgnoreCase));
        return level >= 0 || (TryInt(text, out level) && level is >= 0 and <= 3);
    }

    /// <summary>
    /// Both limits are included: 320 and 7680 pass, 319 doesn't. On false, value may still hold the
    /// number that was out of range.
    /// </summary>
    private static bool TrySize(string text, out int value) => TryInt(text, out value) && value is >= MinSize and <= MaxSize;
}
