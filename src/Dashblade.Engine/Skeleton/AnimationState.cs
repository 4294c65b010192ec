namespace Dashblade.Engine;

/// <summary>
/// One animation playing or queued on a track. An entry is the state's until it has ended
/// (its End listeners have run) or was dropped from a queue; after that the state may hand
/// the same object out again for a later animation, so it must not be kept.
/// </summary>
public sealed class TrackEntry
{
    public Animation animation { get; private set; }
    public int trackIndex { get; private set; }
    public bool loop;
    public float timeScale = 1;
    /// <summary>Track time at which the entry ends by itself when nothing is queued behind it.</summary>
    public float trackEnd;
    /// <summary>Seconds of the previous entry's track time before this one starts (already resolved for "after the end").</summary>
    public float delay;
    /// <summary>Cross-fade from the previous pose, seconds.</summary>
    public float mixDuration;
    public float mixTime;

    public float trackTime;
    internal float lastTrackTime = -1;
    internal bool completedOnce;
    internal bool ended;
    internal TrackEntry? next;
    internal TrackEntry? previous;

    /// <summary>Per-entry listeners, notified after the state's own.</summary>
    public event Action<TrackEntry>? Start, Complete, End;
    public event Action<TrackEntry, Event>? Event;

    internal TrackEntry(Animation animation, int trackIndex, bool loop)
    {
        this.animation = animation;
        Begin(animation, trackIndex, loop);
    }

    /// <summary>Sets every field to how a new entry for <paramref name="animation"/> starts.</summary>
    internal void Begin(Animation animation, int trackIndex, bool loop)
    {
        this.animation = animation;
        this.trackIndex = trackIndex;
        this.loop = loop;
        timeScale = 1;
        trackEnd = loop ? float.MaxValue : animation.duration;
        delay = 0;
        mixDuration = 0;
        mixTime = 0;
        trackTime = 0;
        lastTrackTime = -1;
        completedOnce = false;
        ended = false;
        next = null;
        previous = null;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    /// <summary>The queued entry behind this one, or null.</summary>
    public TrackEntry? nextEntry => next;

    /// <summary>True once the animation has played to its end at least once.</summary>
    public bool isComplete => completedOnce || (!loop && trackTime >= animation.duration);

    /// <summary>Animation time of the current pose (wrapped when looping, clamped otherwise).</summary>
    public float animationTime
    {
        get
        {
            var d = animation.duration;
            if (loop) return d > 0 ? trackTime % d : 0;
            return MathF.Min(trackTime, d);
        }
    }

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(Event e) => Event?.Invoke(this, e);

    public override string ToString() => animation.name;
}

/// <summary>
/// Plays animations on tracks: replaces and queues entries, advances them, poses the skeleton
/// and reports starts, completions, ends and events through listeners. Notifications are
/// queued and delivered in order once the work that caused them is done, so a listener may
/// set or clear animations safely.
/// </summary>
public sealed class AnimationState
{
    // Dropped: a queued entry let go without playing; nothing is told, the entry is spare afterwards.
    private enum Kind { Start, Complete, End, Event, Dropped }

    private readonly struct Note
    {
        public readonly Kind kind;
        public readonly TrackEntry entry;
        public readonly Event? ev;

        public Note(Kind kind, TrackEntry entry, Event? ev)
        {
            this.kind = kind;
            this.entry = entry;
            this.ev = ev;
        }
    }

    public SkeletonData data { get; }
    public float timeScale = 1;

    private readonly List<TrackEntry?> tracks = new();
    private readonly List<Note> notes = new();
    // Ended entries of every state of the world, handed out again by the next animations.
    private static readonly WorldLocal<Stack<TrackEntry>> spareEntries = new(static () => new Stack<TrackEntry>());
    private const int MaxSpareEntries = 256;
    private int noteIndex;
    private bool draining;
    private string? lastTrack0Animation;
    // Pose captured when a cross-fading entry starts on track 0.
    private float[] mixPose = Array.Empty<float>();
    private bool mixPoseValid;
    private Skeleton? lastSkeleton;
    /// <summary>The skeleton missed the poses since the last <see cref="ApplyWithoutPose"/>.</summary>
    private bool poseStale;

    public event Action<TrackEntry>? Start, Complete, End;
    public event Action<TrackEntry, Event>? Event;

    public AnimationState(SkeletonData data) => this.data = data;

    /// <summary>
    /// Back to how a new state of the same data starts, for another figure: no tracks, no
    /// listeners, no captured pose. The entries it still held (current and queued) are spare
    /// again. Only for a state whose figure is gone and that no one else holds.
    /// </summary>
    internal void ResetToNew()
    {
        var spare = spareEntries.value;
        foreach (var current in tracks)
            for (var e = current; e != null; e = e.next)
                if (spare.Count < MaxSpareEntries) spare.Push(e);
        tracks.Clear();
        notes.Clear();
        noteIndex = 0;
        draining = false;
        lastTrack0Animation = null;
        mixPose = Array.Empty<float>();
        mixPoseValid = false;
        lastSkeleton = null;
        poseStale = false;
        timeScale = 1;
        Start = null;
        Complete = null;
        End = null;
        Event = null;
    }

    public TrackEntry? GetCurrent(int track) => track >= 0 && track < tracks.Count ? tracks[track] : null;

    private Animation Find(string name) =>
        data.FindAnimation(name) ?? throw new ArgumentException($"Skeleton {data.name}: no animation '{name}'.");

    /// <summary>Plays <paramref name="animationName"/> at once on the track, dropping what played and what was queued.</summary>
    public TrackEntry SetAnimation(int track, string animationName, bool loop)
    {
        var animation = Find(animationName);
        EnsureTrack(track);
        var current = tracks[track];
        var fromName = current?.animation.name ?? (track == 0 ? lastTrack0Animation : null);
        DropQueue(current);
        if (current != null) EndEntry(current);
        var entry = NewEntry(animation, track, loop);
        if (fromName != null) entry.mixDuration = data.GetMix(fromName, animationName);
        MakeCurrent(track, entry);
        Drain();
        return entry;
    }

    /// <summary>
    /// Queues <paramref name="animationName"/> behind the last entry of the track. A positive
    /// delay counts from the start of that entry; zero or less means when that entry ends
    /// (for a looping entry, at the end of the loop it is playing).
    /// On an empty track the animation starts at once.
    /// </summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay)
    {
        var animation = Find(animationName);
        EnsureTrack(track);
        var last = tracks[track];
        if (last == null)
        {
            var first = NewEntry(animation, track, loop);
            if (track == 0 && lastTrack0Animation != null) first.mixDuration = data.GetMix(lastTrack0Animation, animationName);
            MakeCurrent(track, first);
            Drain();
            return first;
        }
        while (last.next != null) last = last.next;
        var entry = NewEntry(animation, track, loop);
        entry.previous = last;
        entry.mixDuration = data.GetMix(last.animation.name, animationName);
        entry.delay = delay > 0 ? delay : EndTime(last);
        last.next = entry;
        return entry;
    }

    private static TrackEntry NewEntry(Animation animation, int track, bool loop)
    {
        if (!spareEntries.value.TryPop(out var entry)) return new TrackEntry(animation, track, loop);
        entry.Begin(animation, track, loop);
        return entry;
    }

    // Track time at which an entry ends: its duration, or for a loop the end of the loop it is in.
    private static float EndTime(TrackEntry entry)
    {
        var duration = entry.animation.duration;
        if (!entry.loop || duration <= 0) return duration;
        return duration * (1 + MathF.Floor(entry.trackTime / duration));
    }

    public void ClearTracks()
    {
        for (var i = 0; i < tracks.Count; i++) ClearTrackQuiet(i);
        Drain();
    }

    private void ClearTrackQuiet(int track)
    {
        var current = tracks[track];
        if (current == null) return;
        if (track == 0) lastTrack0Animation = current.animation.name;
        DropQueue(current);
        EndEntry(current);
        tracks[track] = null;
    }

    private void EnsureTrack(int track)
    {
        if (track < 0) throw new ArgumentOutOfRangeException(nameof(track));
        while (tracks.Count <= track) tracks.Add(null);
    }

    private void DropQueue(TrackEntry? entry)
    {
        if (entry == null) return;
        var n = entry.next;
        entry.next = null;
        while (n != null)
        {
            var after = n.next;
            n.next = null;
            n.previous = null;
            notes.Add(new Note(Kind.Dropped, n, null));
            n = after;
        }
    }

    private void MakeCurrent(int track, TrackEntry entry)
    {
        // A cross-fade starts from the pose the skeleton would show now.
        if (track == 0 && poseStale) PoseAsApplied();
        entry.previous = null;
        tracks[track] = entry;
        if (track == 0)
        {
            lastTrack0Animation = entry.animation.name;
            mixPoseValid = entry.mixDuration > 0 && CapturePose();
        }
        notes.Add(new Note(Kind.Start, entry, null));
    }

    private void EndEntry(TrackEntry entry)
    {
        if (entry.ended) return;
        entry.ended = true;
        notes.Add(new Note(Kind.End, entry, null));
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds: starts queued entries and ends finished ones.</summary>
    public void Update(float delta)
    {
        delta *= timeScale;
        if (poseStale && tracks.Count > 0 && tracks[0] is { next: { } queued } first && first.trackTime + delta * first.timeScale >= queued.delay)
            PoseAsApplied();
        for (var i = 0; i < tracks.Count; i++)
        {
            var current = tracks[i];
            if (current == null) continue;
            var step = delta * current.timeScale;
            current.trackTime += step;
            current.mixTime += step;
            var next = current.next;
            while (next != null && current.trackTime >= next.delay)
            {
                // Carry the time past the switch into the new entry, in its own speed.
                var leftover = current.timeScale > 0 ? (current.trackTime - next.delay) / current.timeScale : 0;
                // The leaving entry still reports what it passed up to the switch.
                var reached = current.trackTime;
                current.trackTime = MathF.Max(next.delay, current.lastTrackTime);
                QueueEvents(current, finishing: true);
                current.lastTrackTime = current.trackTime;
                current.trackTime = reached;
                current.next = null;
                EndEntry(current);
                next.trackTime = leftover * next.timeScale;
                next.mixTime = next.trackTime;
                MakeCurrent(i, next);
                current = next;
                next = current.next;
            }
            // An entry goes one update after a pose at or past its track end was applied.
            if (current.next == null && current.lastTrackTime >= current.trackEnd)
            {
                if (i == 0) lastTrack0Animation = current.animation.name;
                EndEntry(current);
                tracks[i] = null;
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton from every track (track 0 from the setup pose), firing events and completions.</summary>
    public void Apply(Skeleton skeleton)
    {
        lastSkeleton = skeleton;
        poseStale = false;
        if (tracks.Count > 0 && tracks[0] != null) skeleton.SetBonesToSetupPose();
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry != null) ApplyTrack(skeleton, entry, i);
        }
        Drain();
    }

    /// <summary>
    /// Everything <see cref="Apply"/> does except posing: events and completions fire and the
    /// mix runs out as if the skeleton had been posed. For figures nobody sees this frame.
    /// </summary>
    public void ApplyWithoutPose(Skeleton skeleton)
    {
        lastSkeleton = skeleton;
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry == null) continue;
            if (i == 0 && mixPoseValid && entry.mixDuration > 0 && entry.mixTime / entry.mixDuration >= 1) mixPoseValid = false;
            QueueEvents(entry);
            entry.lastTrackTime = entry.trackTime;
        }
        poseStale = true;
        Drain();
    }

    /// <summary>Poses the skeleton as the last apply would have (at each entry's last applied time), without events.</summary>
    private void PoseAsApplied()
    {
        poseStale = false;
        var skeleton = lastSkeleton;
        if (skeleton == null) return;
        if (tracks.Count > 0 && tracks[0] != null) skeleton.SetBonesToSetupPose();
        for (var i = 0; i < tracks.Count; i++)
        {
            var entry = tracks[i];
            if (entry == null) continue;
            entry.animation.Apply(skeleton, entry.lastTrackTime, entry.loop);
            if (i == 0 && mixPoseValid && entry.mixDuration > 0 && entry.mixTime / entry.mixDuration < 1)
                BlendFromPose(skeleton, entry.mixTime / entry.mixDuration);
        }
    }

    private void ApplyTrack(Skeleton skeleton, TrackEntry entry, int track)
    {
        entry.animation.Apply(skeleton, entry.trackTime, entry.loop);
        if (track == 0 && mixPoseValid && entry.mixDuration > 0)
        {
            var alpha = entry.mixTime / entry.mixDuration;
            if (alpha >= 1) mixPoseValid = false;
            else BlendFromPose(skeleton, alpha);
        }
        QueueEvents(entry);
        entry.lastTrackTime = entry.trackTime;
    }

    private const float MaxLoopsPerStep = 100;

    private void QueueEvents(TrackEntry entry, bool finishing = false)
    {
        var animation = entry.animation;
        var duration = animation.duration;
        float last = entry.lastTrackTime, now = entry.trackTime;
        if (now < last) last = -1;
        if (now == last) return;
        var timeline = animation.eventTimeline;
        if (entry.loop && duration > 0)
        {
            // Before its first pose an entry stands just before the start of loop 0.
            var lastLoop = last < 0 ? 0 : MathF.Floor(last / duration);
            var nowLoop = MathF.Floor(now / duration);
            var from = last < 0 ? -1 : last - (lastLoop * duration);
            if (nowLoop > lastLoop)
            {
                // Wrap: the rest of the loop, the completion, then the start of the next loop.
                QueueRange(entry, timeline, from, duration);
                notes.Add(new Note(Kind.Complete, entry, null));
                entry.completedOnce = true;
                // Whole loops passed within one step (at most a bounded number are reported).
                var whole = Math.Min(nowLoop - lastLoop - 1, MaxLoopsPerStep);
                for (var k = 0; k < whole; k++)
                {
                    QueueRange(entry, timeline, -1, duration);
                    notes.Add(new Note(Kind.Complete, entry, null));
                }
                // An entry that leaves exactly at a loop boundary does not begin the next loop.
                var into = now - nowLoop * duration;
                if (!finishing || into > 0) QueueRange(entry, timeline, -1, into, excludeStartAtDuration: true);
            }
            else
            {
                QueueRange(entry, timeline, from, now - nowLoop * duration);
            }
            return;
        }
        QueueRange(entry, timeline, last, MathF.Min(now, duration));
        if (!entry.completedOnce && now >= duration)
        {
            entry.completedOnce = true;
            notes.Add(new Note(Kind.Complete, entry, null));
        }
    }

    private void QueueRange(TrackEntry entry, EventTimeline? timeline, float after, float upTo, bool excludeStartAtDuration = false)
    {
        if (timeline == null) return;
        var times = timeline.times;
        var duration = entry.animation.duration;
        for (var k = 0; k < times.Length; k++)
        {
            var t = times[k];
            if (t <= after || t > upTo) continue;
            if (excludeStartAtDuration && t >= duration) continue;
            notes.Add(new Note(Kind.Event, entry, timeline.events[k]));
        }
    }

    // Cross-fade from the captured pose (track 0 only).

    private bool CapturePose()
    {
        var skeleton = lastSkeleton;
        if (skeleton == null) return false;
        var n = skeleton.bones.Length * 5;
        if (mixPose.Length < n) mixPose = skeleton.poseBuffer is { } room && room.Length >= n ? room : skeleton.poseBuffer = new float[n];
        for (var i = 0; i < skeleton.bones.Length; i++)
        {
            var b = skeleton.bones[i];
            mixPose[i * 5] = b.x;
            mixPose[i * 5 + 1] = b.y;
            mixPose[i * 5 + 2] = b.rotation;
            mixPose[i * 5 + 3] = b.scaleX;
            mixPose[i * 5 + 4] = b.scaleY;
        }
        return true;
    }

    private void BlendFromPose(Skeleton skeleton, float alpha)
    {
        var keep = 1 - alpha;
        for (var i = 0; i < skeleton.bones.Length; i++)
        {
            var b = skeleton.bones[i];
            var o = i * 5;
            b.x = mixPose[o] * keep + b.x * alpha;
            b.y = mixPose[o + 1] * keep + b.y * alpha;
            var dr = b.rotation - mixPose[o + 2];
            dr -= 360f * MathF.Floor((dr + 180f) / 360f);
            b.rotation = mixPose[o + 2] + dr * alpha;
            b.scaleX = mixPose[o + 3] * keep + b.scaleX * alpha;
            b.scaleY = mixPose[o + 4] * keep + b.scaleY * alpha;
        }
    }

    // Notifications.

    private void Drain()
    {
        if (draining) return;
        draining = true;
        try
        {
            while (noteIndex < notes.Count)
            {
                var note = notes[noteIndex++];
                try
                {
                    Deliver(note);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"animation listener ({note.kind} of '{note.entry.animation.name}')");
                }
            }
        }
        finally
        {
            Retire();
            notes.Clear();
            noteIndex = 0;
            draining = false;
        }
    }

    // Entries that ended or were dropped in the work just drained are spare once every note is told.
    private void Retire()
    {
        Stack<TrackEntry>? spare = null;
        foreach (var note in notes)
        {
            if (note.kind is not (Kind.End or Kind.Dropped)) continue;
            spare ??= spareEntries.value;
            if (spare.Count < MaxSpareEntries) spare.Push(note.entry);
        }
    }

    private void Deliver(Note note)
    {
        switch (note.kind)
        {
            case Kind.Start:
                Start?.Invoke(note.entry);
                note.entry.RaiseStart();
                break;
            case Kind.Complete:
                Complete?.Invoke(note.entry);
                note.entry.RaiseComplete();
                break;
            case Kind.End:
                End?.Invoke(note.entry);
                note.entry.RaiseEnd();
                break;
            case Kind.Event:
                Event?.Invoke(note.entry, note.ev!);
                note.entry.RaiseEvent(note.ev!);
                break;
        }
    }
}
