using System.Collections;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>Flags of the world; nothing in the game sets them.</summary>
public static class ConstanceGame
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public bool IS_COMPLETE_FIREBASE;
        public bool IS_HERO_TRY;
        public bool IS_OK_SHOW_ADS;
        public bool IS_BIKE_TRY;
        public int INDEX_HERO_TRY;
        public int INDEX_BIKE_TRY;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static bool IS_COMPLETE_FIREBASE { get => worldState.value.IS_COMPLETE_FIREBASE; set => worldState.value.IS_COMPLETE_FIREBASE = value; }
    public static bool IS_HERO_TRY { get => worldState.value.IS_HERO_TRY; set => worldState.value.IS_HERO_TRY = value; }
    public static bool IS_OK_SHOW_ADS { get => worldState.value.IS_OK_SHOW_ADS; set => worldState.value.IS_OK_SHOW_ADS = value; }
    public static bool IS_BIKE_TRY { get => worldState.value.IS_BIKE_TRY; set => worldState.value.IS_BIKE_TRY = value; }
    public static int INDEX_HERO_TRY { get => worldState.value.INDEX_HERO_TRY; set => worldState.value.INDEX_HERO_TRY = value; }
    public static int INDEX_BIKE_TRY { get => worldState.value.INDEX_BIKE_TRY; set => worldState.value.INDEX_BIKE_TRY = value; }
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
        SceneManager.LoadScene(1);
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
