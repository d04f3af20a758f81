/*
 * Tests the Animation component, which plays named clips and writes their curves onto transforms.
 * Player builds an object with the given clips, the test starts one by name, and the host advances
 * frames of 0.05 seconds. Most clips slide one axis from 0 to 1 in one second, so the coordinate
 * read back equals the clip time reached. Wrap mode, speed, stopping and cloning are judged from
 * that coordinate together with the state's own time.
 */
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

public sealed class AnimationTests : IDisposable
{
    private readonly HeadlessHost host = new() { FrameTime = 0.05f };

    public void Dispose() => host.Dispose();

    /// <summary>One second sliding x from 0 to 1.</summary>
    private static AnimationClip Slide(string name = "Slide")
    {
        var clip = new AnimationClip(name);
        // The index selects the vector component: 0 drives x, and the Up clip further down uses 1
        // for y.
        clip.SetCurve("", AnimatedProperty.LocalPosition, 0, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        return clip;
    }

    private static Animation Player(params AnimationClip[] clips)
    {
        var player = new GameObject("car").AddComponent<Animation>();
        // Turned off so that playback begins only when a test calls Play.
        player.PlayAutomatically = false;
        foreach (var clip in clips)
        {
            player.AddClip(clip);
        }

        return player;
    }

    private static float X(Component c) => c.Transform.LocalPosition.X;

    public static TheoryData<WrapMode, bool, float> WrapCases => new()
    {
        { WrapMode.Once, false, 1f },
        { WrapMode.Default, false, 1f },
        { WrapMode.ClampForever, true, 1f },
        { WrapMode.Loop, true, 0.25f },
        { WrapMode.PingPong, true, 0.75f },
    };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode mode, bool stillPlaying, float x)
    {
        var player = Player(Slide());
        player["Slide"]!.WrapMode = mode;
        player.Play("Slide");

        // 25 frames are 1.25 seconds on a one-second clip. Loop wraps to 0.25, PingPong comes back
        // to 0.75, and the other modes end at 1.
        host.RunFrames(25);

        Assert.Equal(stillPlaying, player.IsPlaying);
        Assert.Equal(x, X(player), 3);
        if (!stillPlaying)
        {
            // A finished state is rewound to 0 although the object keeps the final pose.
            Assert.Equal(0f, player["Slide"]!.Time);
        }
    }

    [Theory]
    [InlineData(WrapMode.ClampForever, 1f)]
    [InlineData(WrapMode.Once, 5f)]
    public void ClampForeverHoldsTheLastPoseWhileOnceLetsGo(WrapMode mode, float expected)
    {
        var player = Player(Slide());
        player.WrapMode = mode;
        player.Play("Slide");
        host.RunSeconds(1.2f);

        // Moves the object after the clip has ended. ClampForever still writes every frame and
        // pulls x back to 1, while Once has stopped writing and leaves 5.
        player.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        host.Step();

        Assert.Equal(expected, X(player), 4);
    }

    [Fact]
    public void TheClipsWrapModeAppliesWhenPlayerAndStateSayDefault()
    {
        var clip = Slide();
        // Only the clip carries a wrap mode here; player and state stay at Default and so defer to
        // it.
        clip.WrapMode = WrapMode.Loop;
        var player = Player(clip);
        player.Play("Slide");

        host.RunFrames(25);

        Assert.True(player.IsPlaying);
        Assert.Equal(0.25f, X(player), 3);
    }

    [Fact]
    public void OnlyTheAnimatedComponentsAreWritten()
    {
        var player = Player(Slide());
        player.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        player.Play("Slide");
        host.RunFrames(4);

        // Leaves the animated x alone and changes only y. If the clip wrote the whole vector, the
        // 7 would be lost on the next frame.
        player.Transform.LocalPosition = new Vector3(X(player), 7f, 0f);
        host.RunFrames(6);

        Assert.Equal(0.5f, X(player), 4);
        Assert.Equal(7f, player.Transform.LocalPosition.Y);
    }

    [Fact]
    public void PlayAutomaticallyPlaysTheDefaultClipWhenEnabled()
    {
        var go = new GameObject("shake");
        // Deactivated before the component is added, so that enabling happens after the clip is
        // assigned and automatic playback has something to start.
        go.SetActive(false);
        var player = go.AddComponent<Animation>();
        player.Clip = Slide("Shake");

        Assert.False(player.IsPlaying);
        go.SetActive(true);
        Assert.True(player.IsPlayingState("Shake"));

        // Five frames are 0.25 seconds, and double speed turns them into 0.5 of clip time.
        player["Shake"]!.Speed = 2f;
        host.RunFrames(5);
        Assert.Equal(0.5f, X(player), 4);
        Assert.Equal(0.5f, player["Shake"]!.NormalizedTime, 4);
    }

    [Fact]
    public void PlayingAStateStopsAndRewindsTheOthers()
    {
        // Animates y, so x shows what the stopped Slide left behind: 4 frames give x = 0.2, then 2
        // frames give y = 0.1.
        var up = new AnimationClip("Up");
        up.SetCurve("", AnimatedProperty.LocalPosition, 1, AnimationCurve.Linear(0f, 0f, 1f, 1f));
        var player = Player(Slide(), up);
        player.Play("Slide");
        host.RunFrames(4);

        Assert.True(player.Play("Up"));
        host.RunFrames(2);

        Assert.False(player.IsPlayingState("Slide"));
        Assert.True(player.IsPlayingState("Up"));
        Assert.Equal(0f, player["Slide"]!.Time);
        Assert.Equal(0.2f, X(player), 4);
        Assert.Equal(0.1f, player.Transform.LocalPosition.Y, 4);

        // An unknown name returns false and logs an error without disturbing the state already
        // playing.
        Assert.False(player.Play("Nope"));
        Assert.True(player.IsPlayingState("Up"));
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void StopKeepsThePoseAndRewinds()
    {
        var player = Player(Slide());
        player.Play("Slide");
        host.RunFrames(10);

        player.Stop();
        host.RunFrames(5);

        Assert.False(player.IsPlaying);
        Assert.Equal(0.5f, X(player), 4);
        Assert.Equal(0f, player["Slide"]!.Time);

        // Played again from the start.
        player.Play("Slide");
        // Two frames from a rewound clip give 0.1; resuming from the old time would have given
        // 0.6.
        host.RunFrames(2);
        Assert.Equal(0.1f, X(player), 4);
    }

    [Fact]
    public void PlayWithoutADefaultClipIsRefused()
    {
        // Adding a clip does not make it the default, so Play without a name has nothing to
        // choose.
        var player = Player(Slide());

        Assert.False(player.Play());
        Assert.False(player.IsPlaying);
        Assert.Contains(host.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("no default clip", StringComparison.Ordinal));
    }

    [Fact]
    public void ClonesGetTheClipsAndTheirOwnStates()
    {
        var template = GameObject.CreateTemplate("car");
        var source = template.AddComponent<Animation>();
        source.AddClip(Slide());
        // Stored under the second argument, not under the clip's own name, so lookups use
        // "Second".
        source.AddClip(Slide("Again"), "Second");
        // Sets the default clip. PlayAutomatically is left untouched, and the clone starts on its
        // own while the template stays idle.
        source.Clip = source["Slide"]!.Clip;

        var copy = EngineObject.Instantiate(source);
        host.RunFrames(4);

        Assert.Equal(2, copy.GetClipCount());
        Assert.NotNull(copy["Second"]);
        Assert.True(copy.IsPlayingState("Slide"));
        Assert.Equal(0.2f, X(copy), 4);
        Assert.False(source.IsPlaying);
    }
}
