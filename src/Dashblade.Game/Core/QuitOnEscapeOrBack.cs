using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Quits on the back key (Escape unless rebound).</summary>
public class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (MenuKeys.Pressed(MenuAction.Back)) Application.Quit();
    }
}
