using System.Collections;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Start scene: waits 2 s of game time, then loads "MainMenu" directly.</summary>
public class SplashControl : Component
{
    public const float Wait = 2f;

    protected override void Start() => StartCoroutine(LoadMenu());

    static IEnumerator LoadMenu()
    {
        yield return new WaitForSeconds(Wait);
        SceneManager.LoadScene("MainMenu");
    }
}
