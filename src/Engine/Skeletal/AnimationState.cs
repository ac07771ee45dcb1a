using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>
/// Plays animations on numbered tracks over one skeleton asset. Tracks are applied in order, so a higher track
/// overrides a lower one for every property it keys.
/// </summary>
public sealed class AnimationState
{
    private TrackEntry?[] _tracks = new TrackEntry?[2];
    private bool _reportedBadDelta;
    private float _timeScale = 1f;

    public AnimationState(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Data = data;
    }

    public SkeletonData Data { get; }

    /// <summary>Play speed for every track (1 = normal, 0 = frozen). Negative or non-finite values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                Log.Error($"Skeleton '{Data.Name}': time scale {value} refused, keeping {_timeScale}");
                return;
            }
            _timeScale = value;
        }
    }

    public int TrackCount => _tracks.Length;

    /// <summary>Raised when any once entry reaches its end, after the entry's own event.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Starts the named animation on the track from its beginning, replacing what played there.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var animation = animationName == null ? null : Data.FindAnimation(animationName);
        if (animation == null)
        {
            Log.Error($"Skeleton '{Data.Name}': animation not found: '{animationName}'");
            return null;
        }
        return SetAnimation(trackIndex, animation, loop);
    }

    public TrackEntry? SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        ArgumentNullException.ThrowIfNull(animation);
        if (trackIndex < 0)
        {
            Log.Error($"Skeleton '{Data.Name}': track {trackIndex} is negative; '{animation.Name}' not set");
            return null;
        }
        if (trackIndex >= _tracks.Length) Array.Resize(ref _tracks, Math.Max(trackIndex + 1, _tracks.Length * 2));
        var entry = _spare ?? new TrackEntry();
        _spare = null;
        entry.Reset(trackIndex, animation, loop);
        Retire(_tracks[trackIndex]);
        _tracks[trackIndex] = entry;
        return entry;
    }

    // The entry replaced last, reused by the next one set: a dance restarted every verse allocates nothing. An
    // entry is the caller's to read only while it plays; once replaced or cleared it may come back as another.
    private TrackEntry? _spare;

    private void Retire(TrackEntry? entry)
    {
        if (entry == null) return;
        entry.Retire();
        _spare = entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex] : null;

    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Length) return;
        Retire(_tracks[trackIndex]);
        _tracks[trackIndex] = null;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    /// <summary>Duration in seconds of the named animation of this state's skeleton, or null when it has none.</summary>
    public float? GetDuration(string animationName)
    {
        var d = Data.FindAnimation(animationName)?.Duration;
        if (d == null) Log.Error($"Skeleton '{Data.Name}': animation not found: '{animationName}'");
        return d;
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (scaled) and raises completions.</summary>
    public void Update(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            if (!_reportedBadDelta) Log.Error($"Skeleton '{Data.Name}': frame time {delta} ignored");
            _reportedBadDelta = true;
            return;
        }
        var tracks = _tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var e = tracks[i];
            if (e != null) e.TrackTime += (double)delta * _timeScale * e.TimeScale;
        }
        // Completion handlers may set new animations; an entry set now starts at 0 and is not advanced this frame.
        for (int i = 0; i < _tracks.Length; i++)
        {
            var e = _tracks[i];
            if (e == null || e.Loop || e.IsComplete || e.TrackTime < e.Animation.Duration) continue;
            e.IsComplete = true;
            e.RaiseComplete();
            Complete?.Invoke(e);
        }
    }

    /// <summary>Resets the skeleton to its setup pose, then poses it with every track, lowest first.</summary>
    public void Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        if (skeleton.Data != Data)
        {
            Log.Error($"Animation state of '{Data.Name}' cannot pose a skeleton of '{skeleton.Data.Name}'");
            return;
        }
        skeleton.SetToSetupPose();
        foreach (var e in _tracks)
            if (e != null) e.Animation.Apply(skeleton, e.AnimationTime);
    }
}
