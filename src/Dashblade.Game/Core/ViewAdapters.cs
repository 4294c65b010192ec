/*
 * Wraps engine interface components in small private classes, so logic written against the view
 * interfaces never touches the engine types. Each AsView overload picks the wrapper from the
 * component's type, and the wrapper keeps no copy: reads and writes go straight to the component
 * it holds.
 */
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Binds the menu logic's views to the engine's interface components.</summary>
public static class ViewAdapters
{
    /// <summary>
    /// Each call allocates a new wrapper, so two views of one component are not equal; keep the
    /// view instead of comparing or recreating it.
    /// </summary>
    public static ICanvasGroupView AsView(this CanvasGroup g) => new CanvasGroupView(g);
    public static ITextView AsView(this Text t) => new TextView(t);
    public static IAnimatorView AsView(this Animator a) => new AnimatorView(a);
    public static IButtonView AsView(this Button b) => new ButtonView(b);

    sealed class CanvasGroupView(CanvasGroup g) : ICanvasGroupView
    {
        public float alpha { get => g.alpha; set => g.alpha = value; }
        public bool blocksRaycasts { get => g.blocksRaycasts; set => g.blocksRaycasts = value; }
        public bool interactable { get => g.interactable; set => g.interactable = value; }
    }

    sealed class TextView(Text t) : ITextView
    {
        public string text { get => t.text; set => t.text = value; }
    }

    sealed class AnimatorView(Animator a) : IAnimatorView
    {
        public void Play(string stateName) => a.Play(stateName);
    }

    sealed class ButtonView(Button b) : IButtonView
    {
        public bool interactable { get => b.interactable; set => b.interactable = value; }
    }
}
