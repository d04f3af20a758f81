namespace Dentworks.Engine;

/// <summary>Fades and locks a whole part of a canvas tree: this object and everything below it.</summary>
/// <remarks>Nested groups combine: alphas multiply, and any group that is not interactable or doesn't block rays wins.</remarks>
public sealed class CanvasGroup : Behaviour
{
    [Authored]
    private float alpha = 1f;

    [Authored]
    private bool interactable = true;

    [Authored]
    private bool blocksRaycasts = true;

    /// <summary>Multiplies the alpha of every graphic below; clamped to 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (float.IsNaN(value))
            {
                UiLog.Error(this, "alpha NaN refused.");
                return;
            }

            alpha = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>When false, buttons and sliders below ignore pointers (they still block them).</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>When false, pointers pass through every graphic below to whatever lies underneath.</summary>
    public bool BlocksRaycasts
    {
        get => blocksRaycasts;
        set => blocksRaycasts = value;
    }
}
