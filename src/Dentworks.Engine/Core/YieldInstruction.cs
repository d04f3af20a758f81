namespace Dentworks.Engine;

/// <summary>Base of the values a coroutine may yield to say when it wants to resume.</summary>
public abstract class YieldInstruction
{
}
