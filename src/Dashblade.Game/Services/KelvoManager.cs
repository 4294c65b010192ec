using Dashblade.Engine;

namespace Dashblade.Services;

/// <summary>The cross-promotion button's client. This build promotes nothing: it only keeps the shown flags.</summary>
public class KelvoManager : Component
{
    public static KelvoManager? instance;
    public bool isShown, showWhenLoaded;

    protected override void Awake() => instance ??= this;

    public static void Hide()
    {
        if (!instance.IsAlive()) return;
        instance.isShown = false;
        instance.showWhenLoaded = false;
    }

    public static void Show() { }
}
