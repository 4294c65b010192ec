using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>
/// A parallax layer: follows the camera at a fraction of its movement, and on its first
/// frame continues its first child's picture once to the right.
/// </summary>
public sealed class BackgroundLayer : Component
{
    public Camera? cam;
    /// <summary>The layer's starting local position.</summary>
    public Vector2 offset;
    /// <summary>The camera's starting position.</summary>
    public Vector2 camOffset;
    /// <summary>0 keeps the layer fixed in its parent's frame; 1 cancels the camera's movement.</summary>
    public float parallaxFactor;

    protected override void Start()
    {
        if (!cam.IsAlive()) cam = Camera.main;
        if (cam is null)
        {
            Log.Warning($"BackgroundLayer '{name}' has no camera; it stays where it is");
            enabled = false;
            return;
        }
        camOffset = cam.transform.position;
        offset = transform.localPosition;
        if (transform.childCount == 0)
        {
            Log.Warning($"BackgroundLayer '{name}' has no picture to continue");
            return;
        }
        var first = transform.GetChild(0);
        var sr = first.gameObject.GetComponent<SpriteRenderer>();
        if (sr is null)
        {
            Log.Warning($"BackgroundLayer '{name}': its first child '{first.gameObject.name}' draws nothing to continue");
            return;
        }
        var b = SceneryView.WorldBounds(sr);
        var copy = SceneryCopy.Clone(first.gameObject, transform);
        // Right next to the original: its world x moved by the picture's width.
        var p = first.position;
        copy.transform.position = new Vector2(p.X + 2f * b.extents.X, p.Y);
        copy.transform.rotation = first.rotation;
    }

    protected override void Update()
    {
        if (cam.IsAlive()) transform.localPosition = offset - (cam.transform.position - camOffset) * parallaxFactor;
    }
}
