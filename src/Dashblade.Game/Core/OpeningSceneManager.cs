using System.Collections;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Alternative start: waits 10 s of game time, then loads build index 1 directly.</summary>
public class OpeningSceneManager : Component
{
    protected override void Start() => StartCoroutine(LoadNext());

    static IEnumerator LoadNext()
    {
        yield return new WaitForSeconds(10f);
        SceneManager.LoadScene(SceneNumbers.BuildIndex(SceneNumbers.MainMenu));
    }
}
