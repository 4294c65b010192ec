using System.Collections;
using System.Numerics;
using Dashblade.Engine;
using Dashblade.Platform;

namespace Dashblade.Services;

/// <summary>
/// The cross-promotion client: registers this app with the promotion server (the game
/// server), receives one promoted app with its button image, layout, lifetime and cooldown,
/// downloads the image and shows the button while the game asks for it. A click opens the
/// promoted app's store page; each end of a promotion is reported. The manager builds its own
/// overlay, above every other canvas, and lives for the process.
/// </summary>
public partial class KelvoManager : Component
{
    public const string ShowCountKey = "KelvoprefsAdShowCount";
    /// <summary>The end of the cooldown as UTC Unix seconds, kept so that a new start within it shows nothing.</summary>
    public const string CooldownKey = "KelvoprefsCooldownUntil";
    public const string StorePage = "https://play.google.com/store/apps/details?id=";
    /// <summary>Largest button image taken, and most images downloaded in one session.</summary>
    public const long MaxImageBytes = 512 * 1024;
    public const int MaxDownloads = 3;
    public const double ErrorCooldown = 60, RefusedCooldown = 300;

    /// <summary>Per-world values behind the static names.</summary>
    internal sealed class WorldState
    {
        public KelvoManager? instance;
        public bool isShown, showWhenLoaded;
        public int downloads;
    }

    static readonly WorldLocal<WorldState> worldState = new(static () => new WorldState());
    public static KelvoManager? instance { get => worldState.value.instance; private set => worldState.value.instance = value; }
    public static bool isShown { get => worldState.value.isShown; set => worldState.value.isShown = value; }
    public static bool showWhenLoaded { get => worldState.value.showWhenLoaded; set => worldState.value.showWhenLoaded = value; }
    /// <summary>Requests sent in this session (registration and images), against <see cref="MaxDownloads"/>.</summary>
    public static int downloads => worldState.value.downloads;

    public bool isStarted, isStarting;
    public int adShowCount;
    public double totalVisibleTime, cooldownEndTime;
    public KelvoAdData? adData;
    public Canvas? canvas;
    /// <summary>The overlay's scaling: the engine's canvas scales by its own reference resolution.</summary>
    public Canvas? canvasScaler => canvas;
    public RawImage? buttonImage;
    public Button? button;
    /// <summary>The server's base address; null: no promotion server, nothing is sent.</summary>
    public Uri? server;
    Routine? routine;
    float alpha;

    static double now => Time.unscaledTime;

    public static KelvoManager CreateIfDoesntExist()
    {
        if (instance.IsAlive()) return instance!;
        var go = new GameObject("KelvoCanvas");
        DontDestroyOnLoad(go);
        var manager = go.AddComponent<KelvoManager>();
        manager.canvas = go.AddComponent<Canvas>(c => c.sortingOrder = 32767);
        go.AddComponent<RectTransform>();
        var rt = UiBuilder.Element("KelvoButton", go.transform, new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero);
        manager.buttonImage = rt.gameObject.AddComponent<RawImage>(i =>
        {
            i.color = new Color(1, 1, 1, 0);
            i.raycastTarget = false;
        });
        manager.button = rt.gameObject.AddComponent<Button>(b => b.interactable = false);
        manager.button.onClick.AddListener(static () => instance?.OnButtonClicked());
        // Shown once its image has arrived.
        rt.gameObject.SetActive(false);
        manager.adShowCount = Prefs.GetInt(ShowCountKey, 0);
        manager.server = GameSettings.ServerAddress();
        return manager;
    }

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Runs an entry point on the manager; a failure is logged and goes no further.</summary>
    static void Safely(string what, Action<KelvoManager> act)
    {
        try { act(CreateIfDoesntExist()); }
        catch (Exception e) { Log.Warning($"Cross-promotion {what} failed: {e.Message}"); }
    }

    // The static entry point of the same name as the engine's start hook.
    public static new void Start() => Safely("start", static m => m.KelvoStart());
    public static void Show() => Safely("show", static m => m.KelvoShow());
    public static void Stop() => Safely("stop", static m => m.KelvoStop(0));

    public static void Hide()
    {
        isShown = false;
        showWhenLoaded = false;
    }

    public void KelvoStart()
    {
        if (isStarted || isStarting) return;
        if (server is null)
        {
            Log.Info("Cross-promotion client: no promotion server configured");
            showWhenLoaded = false;
            return;
        }
        if (cooldownEndTime > now || StoredCooldownLeft() > 0)
        {
            showWhenLoaded = false;
            return;
        }
        if (downloads + 2 > MaxDownloads)
        {
            Log.Info("Cross-promotion client: enough downloads for this session; the next start tries again");
            showWhenLoaded = false;
            return;
        }
        totalVisibleTime = 0;
        isStarting = true;
        routine = StartCoroutine(SendStartMessage());
    }

    string RegisterUrl() =>
        server + "registerApp.php?bundleId=" + Uri.EscapeDataString(Application.identifier) + "&adShowCount=" + adShowCount + "&test=0&platform=0";

    IEnumerator SendStartMessage()
    {
        worldState.value.downloads++;
        using var register = WebRequest.Get(RegisterUrl());
        yield return register;
        if (register.error is { } error)
        {
            Fail(ErrorCooldown, "Data download error: " + error);
            yield break;
        }
        var parsed = Parse(register.text, out var why);
        if (parsed is null)
        {
            // An answer that is not one ends this start; the next start asks again.
            Fail(ErrorCooldown, "Cross-promotion answer cannot be read: " + why);
            yield break;
        }
        if (!parsed.result)
        {
            Fail(RefusedCooldown, "Result from server is false");
            yield break;
        }
        var data = Clamp(parsed.data!);
        if (StoreLink(data.bundeId) is null)
        {
            Fail(RefusedCooldown, $"Cross-promotion refused: '{data.bundeId}' is not a store package id");
            yield break;
        }
        adData = data;
        worldState.value.downloads++;
        using var image = WebRequest.GetTexture(data.buttonVisualLink, WebRequestOptions.image with { maxBytes = MaxImageBytes });
        yield return image;
        isStarting = false;
        if (image.error is { } imageError || image.texture is null)
        {
            adData = null;
            BeginCooldown(ErrorCooldown);
            Log.Warning("Texture download error: " + (image.error ?? "no image"));
            yield break;
        }
        Layout(data, image.texture);
        adShowCount++;
        Prefs.SetInt(ShowCountKey, adShowCount);
        isStarted = true;
        if (showWhenLoaded) KelvoShow();
    }

    static long WallSeconds() => new DateTimeOffset(Clock.Now().ToUniversalTime()).ToUnixTimeSeconds();

    /// <summary>Seconds left of a cooldown begun in this session or an earlier one.</summary>
    public static long StoredCooldownLeft() =>
        long.TryParse(Prefs.GetString(CooldownKey, ""), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var until)
            ? Math.Clamp(until - WallSeconds(), 0, 86400) : 0;

    void BeginCooldown(double seconds)
    {
        cooldownEndTime = now + seconds;
        Prefs.SetString(CooldownKey, (WallSeconds() + (long)Math.Ceiling(seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    void Fail(double cooldown, string message)
    {
        BeginCooldown(cooldown);
        Log.Warning(message);
        isStarting = false;
    }

    void Layout(KelvoAdData d, Texture2D texture)
    {
        if (buttonImage is null || canvas is null) return;
        buttonImage.texture = texture;
        canvas.referenceResolution = new Vector2(d.relativeScreenSizeX, d.relativeScreenSizeY);
        var rt = buttonImage.gameObject.GetComponent<RectTransform>()!;
        var anchor = new Vector2(d.horizontalOrientation * 0.5f + 0.5f, d.verticalOrientation * 0.5f + 0.5f);
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = new Vector2(d.offsetX, d.offsetY);
        rt.sizeDelta = new Vector2(d.adSizeX, d.adSizeY);
        buttonImage.gameObject.SetActive(true);
    }

    public void KelvoShow()
    {
        if (isShown) return;
        if (isStarted)
        {
            isShown = true;
            return;
        }
        showWhenLoaded = true;
        if (!isStarting) KelvoStart();
    }

    public void KelvoHide() => Hide();

    public void KelvoStop(int actionType)
    {
        SendAction(actionType);
        BeginCooldown(adData?.cooldown ?? 0);
        StopCoroutine(routine);
        routine = null;
        isStarted = isStarting = false;
        isShown = showWhenLoaded = false;
    }

    public void OnButtonClicked()
    {
        var link = StoreLink(adData?.bundeId);
        KelvoStop(1);
        if (link != null) Application.OpenURL(link);
    }

    /// <summary>Reports the end of the promotion (1 clicked, 0 ended unclicked); the answer is not read.</summary>
    public void SendAction(int actionType)
    {
        if (adData is null || server is null) return;
        var url = server + "sendAction.php?appId=" + adData.appId + "&adAppId=" + adData.adAppId + "&actionType=" + actionType
            + "&lifetime=" + adData.lifeTime + "&platform=0";
        StartCoroutine(FireAndForget(WebRequest.Get(url)));
    }

    static IEnumerator FireAndForget(WebRequest request)
    {
        using (request) yield return request;
        if (request.error is { } e) Log.Info("Cross-promotion report not delivered: " + e);
    }

    protected override void Update()
    {
        if (button is null || buttonImage is null) return;
        var dt = Time.unscaledDeltaTime;
        var visible = isStarted && isShown;
        if (button.interactable != visible)
        {
            button.interactable = visible;
            buttonImage.raycastTarget = visible;
        }
        var before = alpha;
        if (visible && adData != null)
        {
            if (adData.scaleAnimationSpeed != 0)
            {
                var s = adData.scaleAnimationMinScale + PingPong(Time.unscaledTime * adData.scaleAnimationSpeed, adData.scaleAnimationMaxScale - adData.scaleAnimationMinScale);
                buttonImage.transform.localScale = new Vector2(s, s);
            }
            totalVisibleTime += 3 * dt;
            if (totalVisibleTime > adData.lifeTime) KelvoStop(0);
            alpha = MathF.Min(1f, alpha + dt);
        }
        else alpha = MathF.Max(0f, alpha - 3 * dt);
        if (alpha != before) buttonImage.color = new Color(1, 1, 1, alpha);
    }

    /// <summary>A value that runs from 0 up to <paramref name="length"/> and back as <paramref name="v"/> grows.</summary>
    public static float PingPong(float v, float length)
    {
        if (length <= 0) return 0;
        var m = v % (2 * length);
        if (m < 0) m += 2 * length;
        return length - MathF.Abs(m - length);
    }
}
