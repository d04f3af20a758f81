/*
 * Checks the command line at two levels: CommandLine.Parse turning arguments into options or an
 * error, and Program.Run turning that result into text and an exit code. Both are called inside
 * the test process with no window, so the cases are cheap to extend. A good line must leave Error
 * null, and a bad one must name the problem on a single line.
 */
namespace Dentworks.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Besides plain values, the rows fix some rules: no arguments equal the defaults, a repeated
    /// switch keeps the last value, and only the first '=' splits name from value, so
    /// "shots/a=b.png" survives whole. Quality takes a name or a number, with low as 0 and Ultra as
    /// 3.
    /// </summary>
    public static TheoryData<string[], CommandLine> GoodCommandLines => new()
    {
        { [], new CommandLine() },
        {
            ["--scene", "City", "--mobile", "--seed", "-7", "--frames", "120", "--screenshot", "out dir/shot.png", "--width", "1600", "--height", "900", "--fullscreen"],
            new CommandLine { Scene = "City", Mobile = true, Seed = -7, Frames = 120, Screenshot = "out dir/shot.png", Width = 1600, Height = 900, Fullscreen = true }
        },
        { ["--width", "320", "--height", "7680"], new CommandLine { Width = 320, Height = 7680 } },
        { ["--width=1024", "--seed=42", "--scene=Title"], new CommandLine { Width = 1024, Seed = 42, Scene = "Title" } },
        { ["--screenshot", "/tmp/a b/ünï;$(rm -rf x).PNG"], new CommandLine { Screenshot = "/tmp/a b/ünï;$(rm -rf x).PNG" } },
        { ["--screenshot=shots/a=b.png"], new CommandLine { Screenshot = "shots/a=b.png" } },
        { ["--seed", "1", "--seed", "2"], new CommandLine { Seed = 2 } },
        { ["--help"], new CommandLine { Help = true } },
        { ["--quality", "Ultra"], new CommandLine { Quality = 3 } },
        { ["--quality=low"], new CommandLine { Quality = 0 } },
        { ["--quality", "1"], new CommandLine { Quality = 1 } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_arguments_give_these_options(string[] args, CommandLine expected)
    {
        var parsed = CommandLine.Parse(args);

        Assert.Null(parsed.Error);
        // Relies on CommandLine comparing by value, so options a row does not mention must still
        // hold their defaults.
        Assert.Equal(expected, parsed);
    }

    [Theory]
    [InlineData("--width 100", "--width")]
    [InlineData("--width 7681", "--width")]
    [InlineData("--height abc", "--height")]
    [InlineData("--height 1e3", "--height")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --mobile", "--frames needs a value")]
    [InlineData("--seed x", "--seed")]
    [InlineData("--seed 99999999999", "--seed")]
    [InlineData("--scene=", "--scene needs a value")]
    [InlineData("--screenshot shot.jpg", ".png")]
    [InlineData("--mobile=yes", "takes no value")]
    [InlineData("--quality 4", "--quality needs")]
    [InlineData("--quality best", "--quality needs")]
    [InlineData("--bogus", "unknown switch '--bogus'")]
    [InlineData("-x", "unknown switch '-x'")]
    [InlineData("City", "unexpected argument 'City'")]
    public void Bad_arguments_give_a_one_line_error(string commandLine, string expectedFragment)
    {
        // Splitting on single spaces means a row here can't hold a value containing a space.
        // "--scene=" stays one argument with an empty value, while "--frames --mobile" shows that
        // a following switch is not taken as the value.
        var parsed = CommandLine.Parse(commandLine.Split(' '));

        Assert.NotNull(parsed.Error);
        Assert.Contains(expectedFragment, parsed.Error);
        Assert.DoesNotContain('\n', parsed.Error);
    }

    [Theory]
    [InlineData("--width 5", 2)]
    [InlineData("--nonsense", 2)]
    [InlineData("--help", 0)]
    public void The_program_answers_bad_and_help_command_lines_without_opening_a_window(string commandLine, int exitCode)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(commandLine.Split(' '), stdout, stderr);

        Assert.Equal(exitCode, code);
        // Help is a success and goes to stdout; errors go to stderr along with the usage text.
        var shown = exitCode == 0 ? stdout.ToString() : stderr.ToString();
        Assert.Contains("Usage:", shown);
        // Stack trace lines start with this text, so finding it would mean an exception was
        // printed to the user.
        Assert.DoesNotContain("   at ", shown);
        if (exitCode != 0)
        {
            Assert.StartsWith("Dentworks: ", shown);
        }
    }
}
