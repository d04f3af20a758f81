namespace Dentworks.Game;

/// <summary>
/// Keeps the loose debris of a scene (panels torn off cars) within a budget: once more than <see cref="Budget"/>
/// pieces lie about, the oldest fades out (it stops colliding, then sinks and shrinks away over
/// <see cref="FadeSeconds"/>) and is destroyed. One per scene, made by the first piece that comes off.
/// </summary>
/// <remarks>
/// The pieces are kept oldest first in one array; a frame is one pass over it and allocates nothing. Pieces destroyed
/// by anything else (a restart, the world's edge) simply drop out.
/// </remarks>
public class LooseDebris : Singleton<LooseDebris>
{
    public const int DefaultBudget = 24;

    public const string ObjectName = "Loose debris";

    // How far a fading piece sinks while it shrinks, metres: it leaves through the ground rather than popping out.
    private const float SinkDepth = 0.3f;

    /// <summary>How many loose pieces may lie about before the oldest fades out.</summary>
    public int Budget = DefaultBudget;

    /// <summary>How long a piece takes to fade out, seconds of game time.</summary>
    public float FadeSeconds = 1f;

    private Piece[] pieces = new Piece[DefaultBudget * 2];
    private int count;

    private enum PieceState
    {
        Live,
        Fading,
    }

    /// <summary>Loose pieces in the scene that are not fading out.</summary>
    public int LiveCount { get; private set; }

    /// <summary>The most loose pieces that were live at once since the scene started.</summary>
    public int PeakLiveCount { get; private set; }

    /// <summary>Pieces faded out because the budget was full.</summary>
    public int FadedCount { get; private set; }

    /// <summary>Live loose pieces in the scene <paramref name="host"/> is running (0 before the first one).</summary>
    public static int LiveIn(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var keeper = host.Statics<SingletonSlot<LooseDebris>>().Instance;
        return keeper.IsAlive() ? keeper.LiveCount : 0;
    }

    /// <summary>Hands a piece that has come off to the scene's keeper (made on first use).</summary>
    /// <param name="colliders">What the piece collides with, switched off when it fades.</param>
    public static void Add(GameObject piece, Collider[] colliders, Rigidbody? body)
    {
        if (!piece.IsAlive())
        {
            return;
        }

        var keeper = Instance ?? new GameObject(ObjectName).AddComponent<LooseDebris>();
        keeper.Keep(piece, colliders, body);
    }

    public override void Update()
    {
        var fadeRate = FadeSeconds > 0f && float.IsFinite(FadeSeconds) ? 1f / FadeSeconds : float.PositiveInfinity;
        var dt = Time.DeltaTime;
        var kept = 0;
        var live = 0;
        for (var i = 0; i < count; i++)
        {
            var piece = pieces[i];
            if (!piece.Object.IsAlive())
            {
                continue;
            }

            if (piece.State == PieceState.Fading && !Fade(ref piece, dt * fadeRate))
            {
                continue;
            }

            if (piece.State == PieceState.Live)
            {
                live++;
            }

            pieces[kept++] = piece;
        }

        Array.Clear(pieces, kept, count - kept);
        count = kept;
        LiveCount = live;
        KeepToBudget();
    }

    private void Keep(GameObject piece, Collider[] colliders, Rigidbody? body)
    {
        for (var i = 0; i < count; i++)
        {
            if (pieces[i].Object == piece)
            {
                return;
            }
        }

        if (count == pieces.Length)
        {
            Array.Resize(ref pieces, pieces.Length * 2);
        }

        pieces[count++] = new Piece { Object = piece, Colliders = colliders, Body = body, State = PieceState.Live };
        LiveCount++;

        // At once, not at the next update: a crash that sheds many panels never shows more than the budget.
        KeepToBudget();
    }

    // Oldest first: the pieces over the budget are the first live ones.
    private void KeepToBudget()
    {
        var budget = Math.Max(0, Budget);
        for (var i = 0; i < count && LiveCount > budget; i++)
        {
            if (pieces[i].State == PieceState.Live && pieces[i].Object.IsAlive())
            {
                StartFade(ref pieces[i]);
                LiveCount--;
            }
        }

        PeakLiveCount = Math.Max(PeakLiveCount, LiveCount);
    }

    private void StartFade(ref Piece piece)
    {
        piece.State = PieceState.Fading;
        piece.Progress = 0f;
        FadedCount++;
        foreach (var collider in piece.Colliders)
        {
            if (collider.IsAlive())
            {
                collider.Enabled = false;
            }
        }

        // Without colliders it would fall for ever; held still it can shrink where it lies.
        if (piece.Body.IsAlive())
        {
            piece.Body.IsKinematic = true;
        }

        var t = piece.Object.Transform;
        piece.StartScale = t.LocalScale;
        piece.StartPosition = t.Position;
    }

    // False once the piece has gone.
    private static bool Fade(ref Piece piece, float step)
    {
        piece.Progress = Math.Min(1f, piece.Progress + step);
        if (piece.Progress >= 1f)
        {
            Destroy(piece.Object);
            return false;
        }

        var t = piece.Object.Transform;
        var left = 1f - piece.Progress;
        t.LocalScale = piece.StartScale * left;
        t.Position = piece.StartPosition - new Vector3(0f, SinkDepth * piece.Progress, 0f);
        return true;
    }

    private struct Piece
    {
        public GameObject Object;
        public Collider[] Colliders;
        public Rigidbody? Body;
        public PieceState State;
        public float Progress;
        public Vector3 StartScale;
        public Vector3 StartPosition;
    }
}
