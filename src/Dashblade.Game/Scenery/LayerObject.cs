using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>One of two tiles side by side: jumps over its partner to stay near the camera, so the pair covers the view endlessly.</summary>
public sealed class LayerObject : Component, ISceneryCopyable
{
    public SpriteRenderer? sr;
    public float width;
    public const float offset = 0.0f;

    protected override void Start()
    {
        sr = GetComponent<SpriteRenderer>();
        if (sr is null)
        {
            Log.Warning($"LayerObject '{name}' has no picture; it does not tile");
            enabled = false;
            return;
        }
        var b = SceneryView.WorldBounds(sr);
        width = 2f * (b.center.X + b.extents.X - transform.position.X);
        if (!(width > 0f))
        {
            Log.Warning($"LayerObject '{name}' has no width ({width}); it does not tile");
            enabled = false;
        }
    }

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is null || !(width > 0f)) return;
        var c = cam.transform.position.X;
        var pos = transform.position;
        // A camera that jumped far is caught up within the frame (bounded, so a huge jump cannot stall it).
        for (var i = 0; i < 64; i++)
        {
            if (c - pos.X > width) pos.X += 2f * width;
            else if (pos.X - c > width) pos.X -= 2f * width;
            else break;
        }
        if (pos != transform.position) transform.position = pos;
    }

    public void CopyOnto(GameObject target) => target.AddComponent<LayerObject>(l => l.width = width);
}
