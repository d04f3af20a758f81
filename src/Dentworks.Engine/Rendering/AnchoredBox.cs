namespace Dentworks.Engine;

/// <summary>What a renderer riding on a body has for its body's shared box this frame.</summary>
internal enum AnchoredBox : byte
{
    /// <summary>A box in the body's frame, to join the body's box.</summary>
    Ready,

    /// <summary>Nothing is drawn.</summary>
    Empty,

    /// <summary>It keeps moving on its body: tested on its own.</summary>
    Unsettled,
}
