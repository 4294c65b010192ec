using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// A pooled effect that plays once for <see cref="duration"/> seconds of game time from the
/// moment it is enabled, then switches itself off.
/// </summary>
public abstract class TimedEffect : Component, IMeshDrawable
{
    public float duration = 0.3f;
    public float age;
    public int order = 300;

    public int sortingOrder => order;
    public bool visible => isActiveAndEnabled && age < duration;

    protected override void OnEnable() => age = 0f;

    protected override void Update()
    {
        age += Time.deltaTime;
        if (age >= duration) enabled = false;
    }

    public abstract void BuildMesh(MeshData into);
}
