using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>An input system over a chosen map, with every logged error kept for assertions.</summary>
internal sealed class InputTestRig
{
    public const float Frame = 1f / 60f;

    public InputTestRig(InputMap? map = null)
    {
        System = new InputSystem(map ?? InputMap.CreateDefault(), Errors.Add);
    }

    public InputSystem System { get; }

    public RawInputState Raw => System.Raw;

    public List<string> Errors { get; } = [];

    public static InputTestRig WithAxis(InputAxisDefinition axis) => new(new InputMap([axis], []));

    public static InputTestRig WithButton(InputButtonDefinition button) => new(new InputMap([], [button]));

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            System.Update(dt);
        }
    }

    /// <summary>Finds Dentworks.sln above the test binaries, so repository files are read where they are authored.</summary>
    public static string RepositoryFile(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dentworks.sln")))
            {
                return Path.Combine([dir.FullName, .. parts]);
            }
        }

        throw new InvalidOperationException($"Dentworks.sln not found above {AppContext.BaseDirectory}");
    }
}
