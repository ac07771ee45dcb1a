using GrooveSquad.Engine.Core;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>One animation playing on one track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry() => Animation = null!;

    /// <summary>Makes this entry a new one: the animation from its start, no completion handlers.</summary>
    internal void Reset(int trackIndex, Animation animation, bool loop)
    {
        TrackIndex = trackIndex; Animation = animation; Loop = loop;
        TrackTime = 0;
        TimeScale = 1f;
        IsComplete = false;
        Complete = null;
    }

    /// <summary>Replaced or cleared: its handlers go, so none is called for whatever it becomes next.</summary>
    internal void Retire() => Complete = null;

    public int TrackIndex { get; private set; }
    public Animation Animation { get; private set; }
    public bool Loop { get; private set; }
    /// <summary>Seconds played on this entry, after time scaling. Kept in double so long loops stay exact.</summary>
    public double TrackTime { get; set; }
    /// <summary>Speed of this entry, multiplied with the state's speed.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>A once entry that reached its end; it keeps holding the last frame.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            double d = Animation.Duration;
            if (d <= 0) return 0f;
            return Loop ? (float)(TrackTime % d) : (float)Math.Min(TrackTime, d);
        }
    }

    /// <summary>Raised once when a once entry reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    internal void RaiseComplete() => Complete?.Invoke(this);

    public override string ToString() => $"{TrackIndex}: {Animation.Name}{(Loop ? " (loop)" : "")}";
}
