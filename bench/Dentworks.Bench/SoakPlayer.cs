using Dentworks.Engine;

namespace Dentworks.Bench;

/// <summary>
/// A seeded random player for the City: holds driving controls for random spans, taps the one-shot ones (gears, view,
/// reset, hitch, lights, signals, repair, next car, restart, game speed, explosion) at about a player's rate and drags
/// the view. On the desktop it presses keys and drags with the mouse; on a phone it puts fingers on the touch layout's
/// buttons and drags with a finger. When it presses what depends only on the seed and the frame number, never on the
/// game, so the seed alone is the input log (where a finger lands follows the button, wherever the layout has it).
/// </summary>
internal sealed class SoakPlayer
{
    // Held controls: how often a hold starts (per second, when not held) and how long it lasts (seconds).
    private static readonly Held[] HeldControls =
    [
        new(KeyCode.W, SoakButton.Accelerator, 2f, 1f, 10f),
        new(KeyCode.S, SoakButton.Brake, 0.12f, 0.3f, 2f),
        new(KeyCode.A, SoakButton.Left, 0.35f, 0.1f, 0.8f),
        new(KeyCode.D, SoakButton.Right, 0.35f, 0.1f, 0.8f),
        new(KeyCode.Space, SoakButton.HandBrake, 0.1f, 0.2f, 1.5f),
        new(KeyCode.LeftShift, SoakButton.Boost, 0.3f, 0.5f, 4f),
        new(KeyCode.F, SoakButton.None, 0.05f, 0.2f, 1f),
        new(KeyCode.V, SoakButton.None, 0.05f, 0.2f, 1f),
    ];

    // Taps: mean seconds between presses. Repair, explosion and restart are rarer than a player's gear changes, but
    // common enough that ten minutes see dozens of repairs and several restarts.
    private static readonly Tap[] TapControls =
    [
        new(KeyCode.E, SoakButton.NextGear, 10f),
        new(KeyCode.Q, SoakButton.PrevGear, 20f),
        new(KeyCode.C, SoakButton.ChangeView, 15f),
        new(KeyCode.R, SoakButton.ResetCar, 45f),
        new(KeyCode.T, SoakButton.Trailer, 25f),
        new(KeyCode.L, SoakButton.Lights, 20f),
        new(KeyCode.Z, SoakButton.LeftTurn, 25f),
        new(KeyCode.X, SoakButton.RightTurn, 25f),
        new(KeyCode.H, SoakButton.Alarm, 30f),
        new(KeyCode.F2, SoakButton.Repair, 20f),
        new(KeyCode.N, SoakButton.NextCar, 40f),
        new(KeyCode.F3, SoakButton.Restart, 100f),
        new(KeyCode.B, SoakButton.None, 45f),
        new(KeyCode.None, SoakButton.PanelOpen, 20f),
        new(KeyCode.None, SoakButton.PanelClose, 25f),
    ];

    // Game speed changes come from one channel that steers back towards normal speed, as a player does: a random
    // walk of plus and minus would spend most of the run slowed to a crawl.
    private const float SpeedChangeMeanSeconds = 8f;
    private const int SpeedStepsAway = 4;

    private const int TapFrames = 2;
    private const int MouseButtonLeft = 0;

    // Finger ids: one per control, so a held pedal and a tapped button can be down together.
    private const int HeldFingers = 10;
    private const int TapFingers = 30;
    private const int SpeedFinger = 60;
    private const int DragFinger = 61;

    private readonly RandomNumbers random;
    private readonly RawInputState raw;
    private readonly float frameTime;
    private readonly Vector2 screen;
    private readonly Func<SoakButton, Vector2?>? locate;
    private readonly int[] heldLeft = new int[HeldControls.Length];
    private readonly int[] tapLeft = new int[TapControls.Length];
    private readonly int[] tapCounts = new int[TapControls.Length];
    private int speedLeft;
    private bool speedUp;
    private int speedSteps;
    private int speedPresses;
    private int dragLeft;
    private Vector2 pointer;
    private Vector2 pointerVelocity;

    /// <param name="locate">On a phone: where the touch layout has a button now, or null when it has none. Null on the desktop.</param>
    public SoakPlayer(int seed, RawInputState raw, float frameTime, Vector2 screen, Func<SoakButton, Vector2?>? locate)
    {
        random = new RandomNumbers(seed);
        this.raw = raw;
        this.frameTime = frameTime;
        this.screen = screen;
        this.locate = locate;
        pointer = screen * 0.5f;
        raw.SetMousePosition(pointer);
    }

    private bool Touching => locate is not null;

    /// <summary>Presses of each one-shot control so far (the game speed together), for the report.</summary>
    public IEnumerable<(string Control, int Presses)> Taps()
    {
        for (var i = 0; i < TapControls.Length; i++)
        {
            if (Touching ? TapControls[i].Button != SoakButton.None : TapControls[i].Key != KeyCode.None)
            {
                yield return (Touching ? TapControls[i].Button.ToString() : TapControls[i].Key.ToString(), tapCounts[i]);
            }
        }

        yield return ("speed", speedPresses);
    }

    /// <summary>Writes this frame's keys, fingers and pointer into the raw input state, before the frame runs.</summary>
    public void Next()
    {
        for (var i = 0; i < HeldControls.Length; i++)
        {
            ref readonly var control = ref HeldControls[i];
            var starts = false;
            if (heldLeft[i] > 0)
            {
                heldLeft[i]--;
            }
            else if (random.Value < control.StartsPerSecond * frameTime)
            {
                heldLeft[i] = Frames(random.Range(control.MinSeconds, control.MaxSeconds));
                starts = true;
            }

            Press(control.Key, control.Button, HeldFingers + i, heldLeft[i] > 0, starts);
        }

        for (var i = 0; i < TapControls.Length; i++)
        {
            var starts = false;
            if (tapLeft[i] > 0)
            {
                tapLeft[i]--;
            }
            else if (random.Value < frameTime / TapControls[i].MeanSeconds)
            {
                // Held for a couple of frames, as a finger does: the game must act on the press once.
                tapLeft[i] = TapFrames;
                tapCounts[i]++;
                starts = true;
            }

            Press(TapControls[i].Key, TapControls[i].Button, TapFingers + i, tapLeft[i] > 0, starts);
        }

        GameSpeed();
        Drag();
    }

    private void GameSpeed()
    {
        var starts = false;
        if (speedLeft > 0)
        {
            speedLeft--;
        }
        else if (random.Value < frameTime / SpeedChangeMeanSeconds)
        {
            speedUp = speedSteps <= -SpeedStepsAway || (speedSteps < SpeedStepsAway && random.Value < 0.5f);
            speedSteps += speedUp ? 1 : -1;
            speedLeft = TapFrames;
            speedPresses++;
            starts = true;
        }

        var down = speedLeft > 0;
        if (Touching)
        {
            Press(KeyCode.None, speedUp ? SoakButton.SpeedUp : SoakButton.SpeedDown, SpeedFinger, down, starts);
        }
        else
        {
            raw.SetKey(KeyCode.KeypadPlus, down && speedUp);
            raw.SetKey(KeyCode.KeypadMinus, down && !speedUp);
        }
    }

    /// <summary>A key on the desktop; on a phone a finger put on the button when the press starts and lifted when it ends.</summary>
    private void Press(KeyCode key, SoakButton button, int finger, bool down, bool starts)
    {
        if (!Touching)
        {
            raw.SetKey(key, down);
            return;
        }

        if (!down)
        {
            raw.EndTouch(finger);
        }
        else if (starts && button != SoakButton.None && locate!(button) is { } at)
        {
            raw.BeginTouch(finger, at);
        }
    }

    /// <summary>Now and then the view is dragged: the left mouse button on the desktop, a finger on a phone.</summary>
    private void Drag()
    {
        var starts = false;
        if (dragLeft > 0)
        {
            dragLeft--;
            pointerVelocity += new Vector2(random.Range(-400f, 400f), random.Range(-200f, 200f)) * frameTime;
            pointer = Vector2.Clamp(pointer + (pointerVelocity * frameTime * 60f), Vector2.Zero, screen);
        }
        else if (random.Value < 0.08f * frameTime)
        {
            dragLeft = Frames(random.Range(0.3f, 3f));
            pointerVelocity = Vector2.Zero;

            // Down in the upper middle of the screen, clear of the buttons along the edges.
            pointer = screen * new Vector2(random.Range(0.35f, 0.65f), random.Range(0.15f, 0.4f));
            starts = true;
        }

        if (!Touching)
        {
            raw.SetMousePosition(pointer);
            raw.SetMouseButton(MouseButtonLeft, dragLeft > 0);
        }
        else if (dragLeft == 0)
        {
            raw.EndTouch(DragFinger);
        }
        else if (starts)
        {
            raw.BeginTouch(DragFinger, pointer);
        }
        else
        {
            raw.MoveTouch(DragFinger, pointer);
        }
    }

    private int Frames(float seconds) => Math.Max(1, (int)(seconds / frameTime));

    private readonly record struct Held(KeyCode Key, SoakButton Button, float StartsPerSecond, float MinSeconds, float MaxSeconds);

    private readonly record struct Tap(KeyCode Key, SoakButton Button, float MeanSeconds);
}
