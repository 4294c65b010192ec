/*
 * Keeps a list of points and turns it into a strip of tapered segments on each BuildMesh call.
 * FrameBuilder calls that only while the line is visible, which takes at least two points. Points
 * must exist before SetPosition can change them: grow the list through positionCount or fill it
 * with SetPositions.
 */
using System.Numerics;

namespace Dashblade.Engine;

/// <summary>A polyline with widths and colours that go from start to end.</summary>
public sealed class LineRenderer : Component, IMeshDrawable
{
    readonly List<Vector2> points = new();

    public float startWidth = 0.1f, endWidth = 0.1f;
    public Color startColor = Color.white, endColor = Color.white;
    /// <summary>True: positions are world points; false: local to the transform.</summary>
    public bool useWorldSpace = true;
    /// <summary>Round joints between segments.</summary>
    public bool roundJoints = true;
    public int sortingOrder;

    int IMeshDrawable.sortingOrder => sortingOrder;
    public bool visible => isActiveAndEnabled && points.Count > 1;

    public int positionCount
    {
        get => points.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (points.Count > value) points.RemoveAt(points.Count - 1);
            while (points.Count < value) points.Add(Vector2.Zero);
        }
    }

    public void SetPosition(int index, Vector2 p) => points[index] = p;
    public Vector2 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector2> ps)
    {
        points.Clear();
        foreach (var p in ps) points.Add(p);
    }

    public void BuildMesh(MeshData into)
    {
        var n = points.Count;
        if (n < 2) return;
        var m = useWorldSpace ? Matrix3x2.Identity : transform.localToWorldMatrix;
        var total = 0f;
        for (var i = 1; i < n; i++) total += Vector2.Distance(points[i - 1], points[i]);
        // Coincident points give zero length, which the divisions below cannot take.
        if (total <= 0) return;
        var along = 0f;
        for (var i = 1; i < n; i++)
        {
            Vector2 a = points[i - 1], b = points[i];
            var len = Vector2.Distance(a, b);
            // Width and colour follow distance, not point index: segments of length 1 and 3 cover
            // 0 to 0.25 and 0.25 to 1.
            float t0 = along / total, t1 = (along + len) / total;
            along += len;
            var wa = startWidth + (endWidth - startWidth) * t0;
            var wb = startWidth + (endWidth - startWidth) * t1;
            var ca = Color.Lerp(startColor, endColor, t0);
            var cb = Color.Lerp(startColor, endColor, t1);
            // Only the points are transformed; widths stay in world units whatever the transform's
            // scale.
            Vector2 pa = Vector2.Transform(a, m), pb = Vector2.Transform(b, m);
            Shapes.Line(into, pa, pb, wa, wb, ca, cb);
            // Fills the gap at inner corners with a disc as wide as the line there; the two ends
            // get none.
            if (roundJoints && i < n - 1 && wb > 0) Shapes.Circle(into, pb, wb * 0.5f, cb, 10);
        }
    }
}
