using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Quits on the back key (Escape).</summary>
public class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
