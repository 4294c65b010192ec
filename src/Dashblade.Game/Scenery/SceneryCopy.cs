/*
 * Duplicates an object tree depth first: each copy starts inactive, takes the source's local
 * transform and components, then its children, and only then the source's active state.
 */
using Dashblade.Engine;

namespace Dashblade.Scenery;

/// <summary>A component that can put an equal copy of itself on another object.</summary>
public interface ISceneryCopyable
{
    void CopyOnto(GameObject target);
}

/// <summary>Copies a scenery object with its children and copyable components.</summary>
public static class SceneryCopy
{
    public static GameObject Clone(GameObject source, Transform? parent)
    {
        var copy = new GameObject(source.name, parent, active: false);
        var t = source.transform;
        copy.transform.localPosition = t.localPosition;
        copy.transform.localRotation = t.localRotation;
        copy.transform.localScale = t.localScale;
        foreach (var c in source.GetAllComponents())
        {
            if (!c.IsAlive()) continue;
            // The interface is tested first, so a component that implements it decides what its
            // copy carries; of the rest, only sprite renderers are copied here.
            if (c is ISceneryCopyable copyable) copyable.CopyOnto(copy);
            else if (c is SpriteRenderer sr)
                copy.AddComponent<SpriteRenderer>(r =>
                {
                    r.sprite = sr.sprite;
                    r.color = sr.color;
                    r.flipX = sr.flipX;
                    r.flipY = sr.flipY;
                    r.sortingOrder = sr.sortingOrder;
                });
            else Log.Warning($"Scenery copy of '{source.name}' leaves out its {c.GetType().Name}");
        }
        foreach (var child in t.children.ToArray()) Clone(child.gameObject, copy.transform);
        // Comes last so components and children are in place before the copy can turn active;
        // activeSelf is the object's own flag, so a child switched off itself stays off.
        copy.SetActive(source.activeSelf);
        return copy;
    }
}
