namespace Dentworks.Desktop.Tests;

/// <summary>A test that opens a real window: it runs only when DENTWORKS_WINDOW_TESTS=1 (CI sets it under Xvfb).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("DENTWORKS_WINDOW_TESTS") != "1")
        {
            Skip = "opens a window: set DENTWORKS_WINDOW_TESTS=1 and provide a display (for example Xvfb)";
        }
    }
}
