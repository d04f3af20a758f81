using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>
/// A seeded random player for the City: holds driving keys for random spans, taps the one-shot keys (gears, view,
/// reset, hitch, lights, signals, repair, next car, restart, game speed, explosion) at about a player's rate and drags
/// the view with the mouse. What it presses depends only on the seed and the frame number, never on the game, so the
/// seed alone is the input log.
/// </summary>
internal sealed class SoakPlayer
{
    // Held keys: how often a hold starts (per second, when not held) and how long it lasts (seconds).
    private static readonly Held[] HeldKeys =
    [
        new(KeyCode.W, 2f, 1f, 10f),
        new(KeyCode.S, 0.12f, 0.3f, 2f),
        new(KeyCode.A, 0.35f, 0.1f, 0.8f),
        new(KeyCode.D, 0.35f, 0.1f, 0.8f),
        new(KeyCode.Space, 0.1f, 0.2f, 1.5f),
        new(KeyCode.LeftShift, 0.3f, 0.5f, 4f),
        new(KeyCode.F, 0.05f, 0.2f, 1f),
        new(KeyCode.V, 0.05f, 0.2f, 1f),
    ];

    // Taps: mean seconds between presses. Repair, explosion and restart are rarer than a player's gear changes, but
    // common enough that ten minutes see dozens of repairs and several restarts.
    private static readonly Tap[] TapKeys =
    [
        new(KeyCode.E, 10f),
        new(KeyCode.Q, 20f),
        new(KeyCode.C, 15f),
        new(KeyCode.R, 45f),
        new(KeyCode.T, 25f),
        new(KeyCode.L, 20f),
        new(KeyCode.Z, 25f),
        new(KeyCode.X, 25f),
        new(KeyCode.H, 30f),
        new(KeyCode.F2, 20f),
        new(KeyCode.N, 40f),
        new(KeyCode.F3, 100f),
        new(KeyCode.B, 45f),
    ];

    // Game speed changes come from one channel that steers back towards normal speed, as a player does: a random
    // walk of plus and minus would spend most of the run slowed to a crawl.
    private const float SpeedChangeMeanSeconds = 8f;
    private const int SpeedStepsAway = 4;

    private const int TapFrames = 2;
    private const int MouseButtonLeft = 0;

    private readonly RandomNumbers random;
    private readonly RawInputState raw;
    private readonly float frameTime;
    private readonly Vector2 screen;
    private readonly int[] heldLeft = new int[HeldKeys.Length];
    private readonly int[] tapLeft = new int[TapKeys.Length];
    private readonly int[] tapCounts = new int[TapKeys.Length];
    private int speedLeft;
    private KeyCode speedKey = KeyCode.KeypadPlus;
    private int speedSteps;
    private int speedPresses;
    private int dragLeft;
    private Vector2 mouse;
    private Vector2 mouseVelocity;

    public SoakPlayer(int seed, RawInputState raw, float frameTime, Vector2 screen)
    {
        random = new RandomNumbers(seed);
        this.raw = raw;
        this.frameTime = frameTime;
        this.screen = screen;
        mouse = screen * 0.5f;
        raw.SetMousePosition(mouse);
    }

    /// <summary>Presses of each one-shot key so far (the game speed keys together), for the report.</summary>
    public IEnumerable<(string Key, int Presses)> Taps()
    {
        for (var i = 0; i < TapKeys.Length; i++)
        {
            yield return (TapKeys[i].Key.ToString(), tapCounts[i]);
        }

        yield return ("speed", speedPresses);
    }

    /// <summary>Writes this frame's keys and mouse into the raw input state, before the frame runs.</summary>
    public void Next()
    {
        for (var i = 0; i < HeldKeys.Length; i++)
        {
            ref readonly var key = ref HeldKeys[i];
            if (heldLeft[i] > 0)
            {
                heldLeft[i]--;
            }
            else if (random.Value < key.StartsPerSecond * frameTime)
            {
                heldLeft[i] = Frames(random.Range(key.MinSeconds, key.MaxSeconds));
            }

            raw.SetKey(key.Key, heldLeft[i] > 0);
        }

        for (var i = 0; i < TapKeys.Length; i++)
        {
            if (tapLeft[i] > 0)
            {
                tapLeft[i]--;
            }
            else if (random.Value < frameTime / TapKeys[i].MeanSeconds)
            {
                // Held for a couple of frames, as a finger does: the game must act on the press once.
                tapLeft[i] = TapFrames;
                tapCounts[i]++;
            }

            raw.SetKey(TapKeys[i].Key, tapLeft[i] > 0);
        }

        GameSpeed();
        Drag();
    }

    private void GameSpeed()
    {
        if (speedLeft > 0)
        {
            speedLeft--;
        }
        else if (random.Value < frameTime / SpeedChangeMeanSeconds)
        {
            var up = speedSteps <= -SpeedStepsAway || (speedSteps < SpeedStepsAway && random.Value < 0.5f);
            speedKey = up ? KeyCode.KeypadPlus : KeyCode.KeypadMinus;
            speedSteps += up ? 1 : -1;
            speedLeft = TapFrames;
            speedPresses++;
        }

        raw.SetKey(KeyCode.KeypadPlus, speedLeft > 0 && speedKey == KeyCode.KeypadPlus);
        raw.SetKey(KeyCode.KeypadMinus, speedLeft > 0 && speedKey == KeyCode.KeypadMinus);
    }

    /// <summary>Now and then the left button goes down and the mouse wanders, turning the chase camera by hand.</summary>
    private void Drag()
    {
        if (dragLeft > 0)
        {
            dragLeft--;
            mouseVelocity += new Vector2(random.Range(-400f, 400f), random.Range(-200f, 200f)) * frameTime;
            mouse += mouseVelocity * frameTime * 60f;
            mouse = Vector2.Clamp(mouse, Vector2.Zero, screen);
            raw.SetMousePosition(mouse);
        }
        else if (random.Value < 0.08f * frameTime)
        {
            dragLeft = Frames(random.Range(0.3f, 3f));
            mouseVelocity = Vector2.Zero;
        }

        raw.SetMouseButton(MouseButtonLeft, dragLeft > 0);
    }

    private int Frames(float seconds) => Math.Max(1, (int)(seconds / frameTime));

    private readonly record struct Held(KeyCode Key, float StartsPerSecond, float MinSeconds, float MaxSeconds);

    private readonly record struct Tap(KeyCode Key, float MeanSeconds);
}
