namespace Dentworks.Engine;

/// <summary>
/// Keyframed tracks of transform, active and material properties of an object and its children, played by an
/// <see cref="Animator"/> state or a legacy <see cref="Animation"/> player. An asset: shared by every clone
/// that uses it.
/// </summary>
public sealed class AnimationClip : EngineObject, IAssetCopy
{
    private readonly List<AnimationTrack> tracks = [];
    private float length = -1f;
    private float lastKeyTime;
    private WrapMode wrapMode = WrapMode.Default;

    public AnimationClip()
    {
    }

    public AnimationClip(string name)
    {
        Name = name;
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>Bumps whenever a track is added or a curve replaced; players rebind on a change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Seconds the clip runs: the time of its last key unless set. Setting a negative value goes back to that.
    /// Curves edited in place after <see cref="SetCurve(string, AnimatedProperty, int, AnimationCurve?)"/> need
    /// <see cref="RecalculateLength"/>.
    /// </summary>
    public float Length
    {
        get => length >= 0f ? length : lastKeyTime;
        set
        {
            if (float.IsNaN(value) || float.IsInfinity(value))
            {
                Report($"length {value} refused.");
                return;
            }

            length = value;
        }
    }

    /// <summary>What a legacy player does at the end when its state says <see cref="WrapMode.Default"/>.</summary>
    public WrapMode WrapMode
    {
        get => wrapMode;
        set
        {
            if (!Enum.IsDefined(value))
            {
                Report($"wrap mode {(int)value} refused.");
                return;
            }

            wrapMode = value;
        }
    }

    /// <summary>Sets one curve of a transform or active track (creating the track); none removes the curve.</summary>
    public AnimationTrack? SetCurve(string path, AnimatedProperty property, int component, AnimationCurve? curve)
        => SetCurve(path, property, "", component, curve);

    /// <summary>Sets one curve of a track; <paramref name="propertyName"/> names the material property of material tracks.</summary>
    public AnimationTrack? SetCurve(string path, AnimatedProperty property, string propertyName, int component, AnimationCurve? curve)
    {
        var track = TrackFor(path, property, propertyName);
        if (track is null)
        {
            return null;
        }

        if ((uint)component >= (uint)track.Components)
        {
            Report($"{property} has components 0 to {track.Components - 1}; component {component} ignored.");
            return track;
        }

        track.SetCurve(component, curve);
        Changed();
        return track;
    }

    /// <summary>Sets the curves of a track in component order (x, y, z[, w] or r, g, b, a); none leaves a component alone.</summary>
    public AnimationTrack? SetCurves(string path, AnimatedProperty property, params AnimationCurve?[] curves)
        => SetCurves(path, property, "", curves);

    public AnimationTrack? SetCurves(string path, AnimatedProperty property, string propertyName, params AnimationCurve?[] curves)
    {
        var track = TrackFor(path, property, propertyName);
        if (track is null)
        {
            return null;
        }

        curves ??= [];
        if (curves.Length > track.Components)
        {
            Report($"{property} takes {track.Components} curves; the other {curves.Length - track.Components} are ignored.");
        }

        for (var i = 0; i < Math.Min(curves.Length, track.Components); i++)
        {
            track.SetCurve(i, curves[i]);
        }

        Changed();
        return track;
    }

    /// <summary>The track for this target and property, or null.</summary>
    public AnimationTrack? FindTrack(string path, AnimatedProperty property, string propertyName = "")
    {
        path ??= "";
        propertyName = IsMaterial(property) ? propertyName ?? "" : "";
        foreach (var track in tracks)
        {
            if (track.Property == property && track.Path == path && track.PropertyName == propertyName)
            {
                return track;
            }
        }

        return null;
    }

    public void ClearCurves()
    {
        tracks.Clear();
        Changed();
    }

    /// <summary>Takes the last key time again after curves were edited in place.</summary>
    public void RecalculateLength()
    {
        var last = 0f;
        foreach (var track in tracks)
        {
            last = Math.Max(last, track.LastKeyTime);
        }

        lastKeyTime = last;
    }

    EngineObject IAssetCopy.CopyAsset()
    {
        var copy = new AnimationClip(Name) { length = length, wrapMode = wrapMode };
        foreach (var track in tracks)
        {
            copy.tracks.Add(track.Copy());
        }

        copy.RecalculateLength();
        return copy;
    }

    internal static bool IsMaterial(AnimatedProperty property) =>
        property is AnimatedProperty.MaterialColor or AnimatedProperty.MaterialFloat;

    private AnimationTrack? TrackFor(string path, AnimatedProperty property, string propertyName)
    {
        if (!Enum.IsDefined(property))
        {
            Report($"animated property {(int)property} refused.");
            return null;
        }

        if (IsMaterial(property) && string.IsNullOrEmpty(propertyName))
        {
            Report($"a {property} track needs a material property name; ignored.");
            return null;
        }

        path ??= "";
        var existing = FindTrack(path, property, propertyName);
        if (existing is not null)
        {
            return existing;
        }

        var track = new AnimationTrack(path, property, IsMaterial(property) ? propertyName : "");
        tracks.Add(track);
        return track;
    }

    private void Changed()
    {
        Version++;
        RecalculateLength();
    }

    private void Report(string message) =>
        AssetLog.Error($"AnimationClip '{Name}': {message}", Name);
}
