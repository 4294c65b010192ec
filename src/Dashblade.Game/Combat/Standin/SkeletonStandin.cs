/*
 * Gives the combat code a skeleton and animation state to drive without playback. SetAnimation
 * records an entry on one of four tracks and raises Start; time advances nothing, so Event is
 * raised by calling Fire.
 */
using System.Numerics;

namespace Dashblade.Engine;

// Minimal skeletal animation surface until the real runtime lands.
public class SkeletonAnimation : Component
{
    public Skeleton skeleton = new();
    public AnimationState state = new();
    public float timeScale = 1f;
    public bool freeze;
    public Color color = new(1, 1, 1, 1);
}

public class Skeleton
{
    public float scaleX = 1f;
    /// <summary>
    /// Any name yields a fresh bone at height 1.5, so a change made to one is lost to later calls.
    /// </summary>
    public Bone? FindBone(string name) => new Bone();
}

public class Bone
{
    public float worldX, worldY = 1.5f;
}

public class TrackEntry
{
    public string name = "";
    public bool loop;
    public float trackEnd = float.MaxValue;
}

public class EventData
{
    public string name = "";
}

public class Event
{
    public EventData data = new();
    public int intValue;
}

public class AnimationState
{
    public float timeScale = 1f;
    readonly TrackEntry?[] tracks = new TrackEntry?[4];
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry, Event>? Event;

    public TrackEntry SetAnimation(int track, string name, bool loop)
    {
        var e = new TrackEntry { name = name, loop = loop };
        tracks[track] = e;
        // Raised after the track is filled, so a handler calling GetCurrent sees the new entry.
        Start?.Invoke(e);
        return e;
    }

    /// <summary>
    /// The entry goes to the caller alone: tracks stay as they are and Start is not raised.
    /// </summary>
    public TrackEntry AddAnimation(int track, string name, bool loop, float delay) => new() { name = name, loop = loop };
    public void ClearTracks() => Array.Clear(tracks);
    public TrackEntry? GetCurrent(int track) => tracks[track];
    public void Fire(string name, int value) => Event?.Invoke(tracks[0] ?? new TrackEntry(), new Event { data = { name = name }, intValue = value });
}
