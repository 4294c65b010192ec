namespace Dashblade.Services;

// The cross-promotion button's visibility flags.
public partial class KelvoManager
{
    public static bool isShown, showWhenLoaded;

    public static void Hide()
    {
        isShown = false;
        showWhenLoaded = false;
    }

    public static void Show() { }
}
