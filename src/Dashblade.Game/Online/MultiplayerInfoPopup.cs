using System.Numerics;
using Dashblade.Core;
using Dashblade.Engine;
using Dashblade.Menus;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Online;

/// <summary>
/// The entry to the duels: records "DuelButtonClicked", signs the player in when needed (the
/// local account), brings the stored social id up to date and opens. It closes itself when its
/// object is disabled or destroyed and whenever the game is paused or resumed, so it never
/// stays open across a scene change or a trip away from the game. No duel is played here.
/// </summary>
public class MultiplayerInfoPopup : PopUp
{
    public const string DuelEvent = "DuelButtonClicked";

    public ITextView? infoText;
    public PopUp? namePopup;
    public GameObject? loadingObject;

    public override void Open()
    {
        PlatformHub.Get().analytics.LogEvent(DuelEvent);
        var signIn = SocialSignIn.instance;
        if (!signIn.IsAlive())
        {
            Log.Warning("The duels need the sign-in service, and there is none");
            return;
        }
        var waiting = !signIn.platform.isSignedIn;
        if (waiting && loadingObject.IsAlive()) loadingObject.SetActive(true);
        signIn.EnsureSignedIn(
            () =>
            {
                if (waiting && loadingObject.IsAlive()) loadingObject.SetActive(false);
                if (this.IsAlive()) base.Open();
            },
            failed: () =>
            {
                if (loadingObject.IsAlive()) loadingObject.SetActive(false);
            });
    }

    public override void Close() => base.Close();

    /// <summary>Leaves a duel; there is none to leave.</summary>
    public void Disconnect() { }

    protected override void OnDisable()
    {
        if (isOpen) Close();
    }

    protected override void OnDestroy()
    {
        if (isOpen) Close();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (isOpen) Close();
    }

    /// <summary>The popup in the menus' look, hidden until opened: what the duels are, and a close button.</summary>
    public static MultiplayerInfoPopup Build(Transform canvas)
    {
        var popup = MenuWidgets.Modal<MultiplayerInfoPopup>(canvas, "MultiplayerInfoPopup", new Vector2(720, 420), MenuWidgets.T("duel"), out var panel);
        var info = UiBuilder.AddText(UiBuilder.Element("Info", panel.transform, new Vector2(0.5f, 1), new Vector2(640, 200), new Vector2(0, -100)),
            MenuWidgets.T("duelInfo"), SceneStyle.BodySize, SceneStyle.textColor, TextAnchor.UpperCenter);
        popup.infoText = info.AsView();
        MenuWidgets.BottomButton(panel, "Close", MenuWidgets.T("close"), 300, 0, popup.Close);
        return popup;
    }
}

/// <summary>One duel participant; no duel is played in this game, so nothing makes one.</summary>
public class DuelPlayer
{
    public string name = "";
    public int rating;
    public int score;
    public float multiplier;
    public float mu;
    public float sigma;
    public bool isDead;
}
