namespace Dentworks.Engine;

/// <summary>Resumes at the end of the frame, after drawing and the immediate-mode GUI pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
