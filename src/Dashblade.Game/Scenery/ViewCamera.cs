using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>An orthographic view onto the world: its transform is the view centre.</summary>
public sealed class ViewCamera : Component
{
    static ViewCamera? current;

    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 6.1875f;
    /// <summary>View width over height.</summary>
    public float aspect = 16f / 9f;

    /// <summary>The first live camera that woke, or null.</summary>
    public static ViewCamera? main
    {
        get => current.IsAlive() ? current : null;
        set => current = value;
    }

    public Vector2 viewSize => new(2f * orthographicSize * aspect, 2f * orthographicSize);

    public Vector2 viewMin => transform.position - viewSize * 0.5f;
    public Vector2 viewMax => transform.position + viewSize * 0.5f;

    protected override void Awake()
    {
        if (main is null) main = this;
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
