using System.Collections;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Flags of the world; nothing in the game sets them.</summary>
public static class ConstanceGame
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public bool isCompleteFirebase;
        public bool isHeroTry;
        public bool isOkShowAds;
        public bool isBikeTry;
        public int indexHeroTry;
        public int indexBikeTry;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static bool IS_COMPLETE_FIREBASE { get => worldState.value.isCompleteFirebase; set => worldState.value.isCompleteFirebase = value; }
    public static bool IS_HERO_TRY { get => worldState.value.isHeroTry; set => worldState.value.isHeroTry = value; }
    public static bool IS_OK_SHOW_ADS { get => worldState.value.isOkShowAds; set => worldState.value.isOkShowAds = value; }
    public static bool IS_BIKE_TRY { get => worldState.value.isBikeTry; set => worldState.value.isBikeTry = value; }
    public static int INDEX_HERO_TRY { get => worldState.value.indexHeroTry; set => worldState.value.indexHeroTry = value; }
    public static int INDEX_BIKE_TRY { get => worldState.value.indexBikeTry; set => worldState.value.indexBikeTry = value; }
}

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

/// <summary>A button target that loads a scene by name or opens a web address.</summary>
public class OnClickLoadSomething : Component
{
    public enum ResourceTypeOption { Scene = 0, Web = 1 }

    public ResourceTypeOption ResourceTypeToLoad;
    public string ResourceToLoad = "";

    public void OnClick()
    {
        if (ResourceTypeToLoad == ResourceTypeOption.Web) Application.OpenURL(ResourceToLoad);
        else SceneManager.LoadScene(ResourceToLoad);
    }
}

/// <summary>Quits on the back key (Escape).</summary>
public class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}

/// <summary>A loading indicator that hides itself 10 s after it is shown.</summary>
public class LoadingObject : Component
{
    protected override void OnEnable() => Invoke(nameof(Close), 10f);

    protected override void OnDisable() => CancelInvoke();

    public void Close() => gameObject.SetActive(false);
}
