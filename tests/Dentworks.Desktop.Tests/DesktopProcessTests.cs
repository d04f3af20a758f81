/*
 * Runs the game as a separate process and judges it by its exit code, its printed output and the
 * screenshot it saves. Each test passes command-line options and an environment to
 * GameProcess.Run, then reads figures with ReadFigure or samples pixels from the image. The exit
 * code is checked before the screenshot is loaded, so a failed start is reported with the game's
 * own output. Tests in the same xUnit collection don't run in parallel with one another. The
 * display and scene-name tests expect the game to stop with a message instead of drawing.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Dentworks.Desktop.Tests;

/// <summary>The built game started as a player would start it.</summary>
[Collection(UiWindowCollection.Name)]
public sealed class DesktopProcessTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case its own folder, as xUnit constructs the class anew for each
    /// one.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dentworks-desktop-" + Guid.NewGuid().ToString("N"));

    public DesktopProcessTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        try
        {
            // An IOException, such as one from a file still in use, is ignored so that cleanup
            // can't fail a test; other exceptions still surface.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private Dictionary<string, string?> Environment(params (string Name, string? Value)[] extra)
    {
        // Keeps the run's configuration inside the temporary folder. Extras are written
        // afterwards, so one with the same name wins; a null value stands for a variable that is
        // not set.
        var environment = new Dictionary<string, string?> { ["DENTWORKS_CONFIG_DIR"] = Path.Combine(folder, "config") };
        foreach (var (name, value) in extra)
        {
            environment[name] = value;
        }

        return environment;
    }

    [WindowFact]
    public void A_timed_run_writes_the_last_frame_and_prints_frame_times()
    {
        // "new folder" is not created here, so the game has to create the missing directory
        // itself.
        var shot = Path.Combine(folder, "new folder", "shot.png");

        var result = GameProcess.Run(Environment(), "--frames", "120", "--screenshot", shot, "--width", "960", "--height", "540", "--scene", "title");

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\nstdout:\n{result.StdOut}\nstderr:\n{result.StdErr}");
        Assert.True(ReadFigure(result.StdOut, "avg_frame_ms") > 0);
        Assert.True(ReadFigure(result.StdOut, "p99_frame_ms") > 0);
        Assert.True(File.Exists(shot), $"no screenshot at {shot}");

        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((960, 540), (image.Width, image.Height));
            // A point at the middle of the width, four rows from the bottom, where only the
            // background should show.
            var corner = Raylib.GetImageColor(image, 480, image.Height - 4);
            Assert.Equal((DesktopHost.Background.R, DesktopHost.Background.G, DesktopHost.Background.B), (corner.R, corner.G, corner.B));

            // The title is bright text across the middle; the frame rate sits top left, so a flipped read would miss it.
            Assert.True(CountPixels(image, 0, image.Height / 3, image.Width, image.Height / 2, c => c.R > 200 && c.G > 200 && c.B > 200) > 1000);
            Assert.True(CountPixels(image, 0, 0, 160, 50, c => c.G > 120 && c.G > c.R + 30) > 20);
            // The same 160 by 50 box at the bottom left, rows 490 to 539, must hold no green pixel
            // at all.
            Assert.Equal(0, CountPixels(image, 0, image.Height - 50, 160, 50, c => c.G > 120 && c.G > c.R + 30));
        }
        finally
        {
            // The image lives in native memory that the garbage collector doesn't free, so it is
            // released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }

    [WindowTheory]
    [InlineData("City", 600)]
    [InlineData("CrashTest", 900)]
    public void A_driving_scene_draws_a_lit_picture_with_no_black_or_missing_surfaces(string scene, int frames)
    {
        var shot = Path.Combine(folder, scene + ".png");

        var result = GameProcess.Run(Environment(), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--scene", scene);

        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\nstdout:\n{result.StdOut}\nstderr:\n{result.StdErr}");
        Assert.True(ReadFigure(result.StdOut, "avg_frame_ms") > 0);
        // The process's CPU time holds the main thread's.
        var mainThread = ReadFigure(result.StdOut, "main_thread_cpu_ms");
        Assert.True(mainThread > 0 && ReadFigure(result.StdOut, "process_cpu_ms") >= mainThread, result.StdOut);
        var image = Raylib.LoadImage(shot);
        try
        {
            // No size was passed on the command line, so this is the game's default.
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var total = 0;
            var black = 0;
            var buckets = new Dictionary<int, int>();
            // Every fourth pixel both ways gives 320 x 180 = 57,600 samples of a 1280 x 720 frame.
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    total++;
                    if (c.R + c.G + c.B < 30)
                    {
                        black++;
                    }

                    // Each channel is cut to four levels, giving 64 possible keys, so small
                    // shading differences fall together. For example (200, 130, 70) gives 3 * 16 +
                    // 2 * 4 + 1 = 57.
                    var key = (c.R / 64 * 16) + (c.G / 64 * 4) + (c.B / 64);
                    buckets[key] = buckets.GetValueOrDefault(key) + 1;
                }
            }

            // A blank, black or one-colour frame fails; a lit scene has sky, ground and objects of several colours.
            Assert.True(black < total / 10, $"{black} of {total} samples are black");
            // With 57,600 samples, a colour counts only above 1,152 of them, and four such colours
            // are needed.
            Assert.True(buckets.Count(b => b.Value > total / 50) >= 4, $"only {buckets.Count(b => b.Value > total / 50)} colours cover 2% of the frame");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    public void Without_a_usable_display_the_game_says_so_and_exits_1(string? display)
    {
        // WAYLAND_DISPLAY is cleared too, so that a Wayland session on the test machine can't
        // serve as the display.
        var result = GameProcess.Run(Environment(("DISPLAY", display), ("WAYLAND_DISPLAY", null)), "--frames", "5");

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith(Program.NoDisplayMessage, result.StdErr);
        Assert.Contains(display is null ? "DISPLAY is not set" : $"'{display}' can't be opened", result.StdErr);
        // Stack trace lines in .NET begin this way, so the player must see a plain message and no
        // exception dump.
        Assert.DoesNotContain("   at ", result.StdErr);
    }

    [Fact]
    public void An_unknown_scene_lists_the_known_ones_and_exits_2()
    {
        // DISPLAY is unset here as well, yet the expected code is 2 and not the 1 of a missing
        // display.
        var result = GameProcess.Run(Environment(("DISPLAY", null)), "--scene", "Atlantis");

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("no scene 'Atlantis'", result.StdErr);
        Assert.Contains("Title", result.StdErr);
    }

    private static double ReadFigure(string stdout, string name)
    {
        // The figure must stand alone on its line with exactly two decimals: "16.67" matches,
        // "16.7" and "16,67" don't. The optional \r is there because $ matches only before \n. The
        // name goes into the pattern unescaped, so it must hold no regex characters.
        var match = Regex.Match(stdout, $@"^{name}: (\d+\.\d\d)\r?$", RegexOptions.Multiline);
        Assert.True(match.Success, $"no '{name}: X.XX' line in:\n{stdout}");
        return double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts the pixels that pass the test in a rectangle whose right and bottom edges are
    /// excluded. Nothing is clipped, so callers must keep the rectangle inside the image.
    /// </summary>
    private static int CountPixels(Image image, int x0, int y0, int width, int height, Func<Color, bool> test)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
