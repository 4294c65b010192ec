/*
 * Records hook calls as "tag.Hook" entries, so tests can compare the order of events across
 * several components sharing one list. The tag and list are read when an entry is written, so a
 * set-up must assign them before the component wakes.
 */
using Dashblade.Engine;

namespace Dashblade.Engine.Tests.Core;

/// <summary>A component that records its hooks into a shared journal.</summary>
public class Probe : Component
{
    public List<string> journal = new();
    public string tagName = "p";
    public Action<Probe>? onAwake, onUpdate, onStart;

    void Note(string hook) => journal.Add($"{tagName}.{hook}");

    /// <summary>
    /// The entry is written before the callback runs, so it stands even if the callback throws or
    /// deactivates the object.
    /// </summary>
    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnDestroy() => Note("OnDestroy");

    public int ticks;
    public void Tick() => ticks++;
    public void Receive(int value) => journal.Add($"{tagName}.Receive({value})");
}
