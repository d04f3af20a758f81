using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>Runs a test's immediate-mode GUI code in the host's OnGUI pass.</summary>
public sealed class GuiProbe : Behaviour
{
    public Action? Draw { get; set; }

    public override void OnGUI() => Draw?.Invoke();
}
