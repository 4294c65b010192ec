using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Appearance;

/// <summary>
/// The cape: a thick line through a chain of nodes trailing behind the figure's head. The
/// cape sits at the "Head" bone every frame and mirrors with the figure's facing.
/// </summary>
public class Cloak : Component
{
    public LineRenderer? lineRenderer;
    public CloakPart[] nodes = Array.Empty<CloakPart>();
    public SpriteRenderer? cloakSprite;
    public float z;
    public int length = 9;
    public bool lockCloakSide;
    public float lengthMultiplier = 1f;
    public SkeletonAnimation? anim;

    // The dresser colours the sprite right after activating the cape, before its first frame.
    protected override void Awake()
    {
        if (cloakSprite == null && nodes.Length > 0) cloakSprite = nodes[0].GetComponent<SpriteRenderer>();
    }

    protected override void Start()
    {
        for (var i = 1; i < nodes.Length; i++)
        {
            var node = nodes[i];
            node.offset = new Vector2(0.02f, -0.1f * lengthMultiplier);
            node.transform.SetParent(null, true);
            node.cloak = transform;
        }
        if (nodes.Length > 0)
        {
            cloakSprite = nodes[0].GetComponent<SpriteRenderer>();
            if (cloakSprite != null) cloakSprite.transform.localScale = new Vector2(0.19f, 0.19f);
        }
        if (lineRenderer != null) lineRenderer.positionCount = nodes.Length;
    }

    // The detached nodes live at the scene's top level; they go with the cape.
    protected override void OnDestroy()
    {
        for (var i = 1; i < nodes.Length; i++)
            if (nodes[i].IsAlive() && nodes[i].transform.parent == null) GameObject.Destroy(nodes[i].gameObject);
    }

    /// <summary>Sets the last followed node and the line widths from the cape item's length code.</summary>
    public void SetLength(int lengthCode)
    {
        float endWidth;
        switch (lengthCode)
        {
            case 1: length = 6; endWidth = 0.5f * lengthMultiplier; break;
            case 2: length = 8; endWidth = lengthMultiplier / 3f; break;
            default: length = 9; endWidth = lengthMultiplier / 1.5f; break;
        }
        if (lineRenderer == null) return;
        lineRenderer.startWidth = 0.26f * lengthMultiplier;
        lineRenderer.endWidth = endWidth;
    }

    /// <summary>−1 when the followed skeleton faces left (mirrored or with a negative root x scale), else +1.</summary>
    public static float SideOf(SkeletonAnimation anim)
    {
        if (!anim.valid) return 1;
        var s = anim.skeleton;
        return s.scaleX < 0 || s.rootBone.scaleX < 0 ? -1 : 1;
    }

    // After the figure has been posed (Update) and the nodes have moved (their Update).
    protected override void LateUpdate()
    {
        if (anim.IsAlive() && anim!.valid)
        {
            var s = SideOf(anim);
            transform.localScale = new Vector2(s, 1);
            var head = anim.skeleton.FindBone("Head");
            if (head != null)
                transform.position = anim.transform.TransformPoint(new Vector2(head.worldX - 0.05f * s, head.worldY - 0.1f));
        }
        if (lineRenderer == null || nodes.Length == 0) return;
        if (lineRenderer.positionCount != nodes.Length) lineRenderer.positionCount = nodes.Length;
        var last = Math.Clamp(length, 0, nodes.Length - 1);
        for (var i = 0; i < nodes.Length; i++)
            lineRenderer.SetPosition(i, nodes[Math.Min(i, last)].transform.position);
    }
}

/// <summary>One node of the cape: eases toward its predecessor with a fixed offset and a small sway.</summary>
public class CloakPart : Component
{
    public Transform? parent;
    public Transform? cloak;
    public Vector2 offset;

    /// <summary>Triangle wave of game time from 0 to 0.04 and back every 1.6 s.</summary>
    public static float Sway(float time)
    {
        var r = time / 20f % 0.08f;
        return 0.04f - MathF.Abs(r - 0.04f);
    }

    protected override void Update()
    {
        if (parent == null) return;
        var s = cloak != null ? cloak.localScale.X : 1f;
        var p = parent.position;
        var target = new Vector2(p.X + Sway(Time.time) - s * offset.X, p.Y + offset.Y);
        var k = Math.Clamp(30f * Time.deltaTime, 0f, 1f);
        var current = transform.position;
        transform.position = current + (target - current) * k;
    }
}

/// <summary>Follows a skeleton's "Head" bone (0.1 above it) and mirrors with the figure.</summary>
public class NpcHead : Component
{
    public SkeletonAnimation? anim;

    protected override void Update()
    {
        if (!anim.IsAlive() || !anim!.valid) return;
        transform.localScale = new Vector2(Cloak.SideOf(anim), 1);
        var head = anim.skeleton.FindBone("Head");
        if (head == null) return;
        transform.position = anim.transform.TransformPoint(new Vector2(head.worldX, head.worldY + 0.1f));
    }
}
