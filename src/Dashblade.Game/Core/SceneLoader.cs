using System.Numerics;
using Dashblade.Engine;

namespace Dashblade.Core;

/// <summary>
/// The persistent loading overlay that carries every scene change inside the game:
/// the overlay rises to opaque on unscaled time, the scene loads, the overlay holds for
/// 0.5 s and falls. <see cref="LoadScene"/> takes a scene number and loads build index
/// number + 1. The component sits on a child of the overlay canvas (its parent object).
/// </summary>
public class SceneLoader : Component
{
    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public SceneLoader? instance;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static SceneLoader? instance { get => worldState.value.instance; set => worldState.value.instance = value; }

    public bool fading;
    public bool loadCalled;
    public int sceneNo;
    public CanvasGroup cg = null!;
    public Text loadingText = null!;
    public bool loadEnded;

    GameObject overlayRoot => transform.parent?.gameObject ?? gameObject;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(overlayRoot);
            return;
        }
        instance = this;
        DontDestroyOnLoad(overlayRoot);
    }

    /// <summary>What a scene change asks of the profile, which sits above this folder and installs it.</summary>
    public interface IProfileHooks
    {
        /// <summary>A change away from build index <paramref name="fromBuildIndex"/> starts.</summary>
        void ChangeRequested(int fromBuildIndex);
        /// <summary>The new scene's load has been issued.</summary>
        void LoadIssued();
    }

    static IProfileHooks? profileHooks;

    /// <summary>Installs the profile's part of every scene change (once, when the game's code loads).</summary>
    public static void InstallProfileHooks(IProfileHooks hooks) => profileHooks = hooks;

    public void LoadScene(int sceneNo)
    {
        loadEnded = false;
        loadingText.text = Translator.TranslateText("loading") + "... 100%";
        profileHooks?.ChangeRequested(this.sceneNo);
        Time.timeScale = 1;
        cg.blocksRaycasts = true;
        cg.interactable = true;
        cg.alpha = 0;
        // A request during the hold of an earlier load must load its own target: the
        // earlier load's "LoadEnded" would otherwise end it before its load is issued.
        CancelInvoke(nameof(LoadEnded));
        holdEndsAt = null;
        fading = true;
        loadCalled = false;
        this.sceneNo = SceneNumbers.BuildIndex(sceneNo);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (holdEndsAt is { } end && Time.unscaledTime >= end - 1e-4f)
        {
            holdEndsAt = null;
            LoadEnded();
        }
        if (fading)
        {
            if (cg.alpha < 1)
            {
                cg.alpha += dt * 2.5f;
            }
            else if (!loadCalled)
            {
                loadCalled = true;
                cg.alpha = 1;
                if (sceneNo < SceneManager.sceneCountInBuildSettings) SceneManager.LoadScene(sceneNo);
                else Log.Error($"No scene at build index {sceneNo}; staying in {SceneManager.activeScene.name}");
                profileHooks?.LoadIssued();
                // The hold runs on unscaled time: a pause during it (the settings menu on a focus
                // loss sets the time scale to 0) must not leave the overlay up for ever.
                holdEndsAt = Time.unscaledTime + Hold;
            }
        }
        else if (cg.alpha > 0)
        {
            cg.alpha -= dt * 5f;
        }
    }

    /// <summary>How long the overlay holds after a load, in unscaled seconds.</summary>
    public const float Hold = 0.5f;
    float? holdEndsAt;

    /// <summary>The share of <see cref="progress"/> reached when the overlay is opaque and the load is issued.</summary>
    public const float RisenProgress = 0.3f;
    /// <summary>The share of <see cref="progress"/> reached when the new scene is built; the hold fills the rest.</summary>
    public const float BuiltProgress = 0.8f;

    /// <summary>
    /// How far the current scene change has come, 0 to 1: the rise to opaque (up to
    /// <see cref="RisenProgress"/>), the new scene built (<see cref="BuiltProgress"/>), then the
    /// hold. 1 once the change has ended (and before the first one).
    /// </summary>
    public float progress
    {
        get
        {
            if (!fading) return 1;
            if (!loadCalled) return RisenProgress * Math.Clamp(cg.alpha, 0, 1);
            if (SceneManager.isLoadPending || holdEndsAt is not { } end) return RisenProgress;
            var held = Math.Clamp(1 - (end - Time.unscaledTime) / Hold, 0, 1);
            return BuiltProgress + (1 - BuiltProgress) * held;
        }
    }

    public void LoadEnded()
    {
        loadEnded = true;
        Close();
    }

    public void Close()
    {
        if (!loadEnded) return;
        loadEnded = false;
        cg.blocksRaycasts = false;
        cg.interactable = false;
        fading = false;
        loadCalled = false;
        Time.timeScale = 1;
    }

    /// <summary>
    /// Builds the overlay (a canvas above everything with a dark sheet and the loading text) and
    /// returns its loader; <paramref name="dress"/> gives it its look (the sheet is the loader's object).
    /// </summary>
    public static SceneLoader CreateOverlay(Action<SceneLoader>? dress = null)
    {
        var root = new GameObject("LoadingOverlay");
        root.AddComponent<Canvas>(c => c.sortingOrder = 1000);
        var sheet = new GameObject("Loader", root.transform, active: false);
        sheet.AddComponent<RectTransform>(r => r.Stretch());
        var group = sheet.AddComponent<CanvasGroup>(g => { g.alpha = 0; g.blocksRaycasts = false; g.interactable = false; });
        sheet.AddComponent<Image>(i => i.color = new Color(0.035f, 0.035f, 0.05f));
        var label = new GameObject("LoadingText", sheet.transform);
        label.AddComponent<RectTransform>(r => r.Pin(new Vector2(1, 0), new Vector2(520, 80), new Vector2(-40, 40), new Vector2(1, 0)));
        var text = label.AddComponent<Text>(t => { t.fontSize = 30; t.alignment = TextAnchor.LowerRight; t.color = new Color(0.85f, 0.85f, 0.9f); });
        var loader = sheet.AddComponent<SceneLoader>(l => { l.cg = group; l.loadingText = text; });
        dress?.Invoke(loader);
        sheet.SetActive(true);
        return instance ?? loader;
    }
}
