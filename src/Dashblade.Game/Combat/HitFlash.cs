using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Combat;

/// <summary>
/// Draws a skeleton's silhouette in solid white over it for a moment: the flash of a struck
/// figure, as bright as the player's flash setting allows (none when flashes are off).
/// Costs nothing while no flash is running.
/// </summary>
public sealed class HitFlash : Component, IMeshDrawable
{
    public SkeletonAnimation? anim;
    public float duration = 0.12f;
    public float peak = 0.9f;
    float left;

    public int sortingOrder => (anim?.sortingOrder ?? 0) + 1;
    public bool visible => left > 0 && anim.IsAlive() && anim.valid && isActiveAndEnabled && PlaySettings.flashStrength > 0;

    protected override bool ResetToNew()
    {
        anim = null;
        duration = 0.12f;
        peak = 0.9f;
        left = 0;
        return true;
    }

    public void Flash()
    {
        if (PlaySettings.flashStrength > 0) left = duration;
    }

    protected override void Update()
    {
        if (left > 0) left -= Time.deltaTime;
    }

    public void BuildMesh(MeshData into)
    {
        if (!anim.IsAlive()) return;
        var mesh = anim.skeletonMesh;
        var m = anim.transform.localToWorldMatrix;
        var c = new Color(1, 1, 1, peak * PlaySettings.flashStrength * Math.Clamp(left / duration, 0f, 1f));
        var offset = into.vertexCount;
        for (var i = 0; i < mesh.vertices.Count; i++) into.AddVertex(System.Numerics.Vector2.Transform(mesh.vertices[i], m), c);
        foreach (var i in mesh.indices) into.indices.Add(i + offset);
    }
}
