namespace Dashblade.Core;

// The few properties the menu logic needs of the interface model; the scenes bind them to
// the real canvas groups, texts, buttons and animators.

public interface ICanvasGroupView
{
    float alpha { get; set; }
    bool blocksRaycasts { get; set; }
    bool interactable { get; set; }
}

public interface ITextView
{
    string text { get; set; }
}

public interface IButtonView
{
    bool interactable { get; set; }
}

public interface IAnimatorView
{
    void Play(string stateName);
}
