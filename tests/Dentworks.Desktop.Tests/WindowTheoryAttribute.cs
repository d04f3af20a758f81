namespace Dentworks.Desktop.Tests;

/// <summary>A table of window tests: they run only when DENTWORKS_WINDOW_TESTS=1 (CI sets it under Xvfb).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (Environment.GetEnvironmentVariable("DENTWORKS_WINDOW_TESTS") != "1")
        {
            Skip = "opens a window: set DENTWORKS_WINDOW_TESTS=1 and provide a display (for example Xvfb)";
        }
    }
}
