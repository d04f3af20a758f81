using Dentworks.Engine;

namespace Dentworks.Content;

/// <summary>A placeholder start scene until the city and the menu exist.</summary>
public static class TitleScene
{
    public static void Build(Scene scene)
    {
        _ = new GameObject("Title");
    }
}
