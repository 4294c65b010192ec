using Dashblade.Core;
using Dashblade.Data;
using Dashblade.Engine;
using Dashblade.Platform;
using Dashblade.Scenes;

namespace Dashblade.Online;

/// <summary>
/// The rankings button's way to the leaderboards: signs in, posts a score of this session not yet
/// posted (kept in the store until the server takes it), then loads the screen. A second press
/// while it is on its way does nothing.
/// </summary>
public class RankingsEntry : Component
{
    bool entering;

    public bool isEntering => entering;

    public void RankingsClicked()
    {
        if (entering) return;
        entering = true;
        var unposted = SetupManager.tempHighScore;
        void Enter()
        {
            if (unposted > 0) HttpManager.instance?.SendNewScore(unposted);
            SceneCommon.Load(SceneNumbers.Leaderboards);
        }
        if (SocialSignIn.instance.IsAlive()) SocialSignIn.instance.EnsureSignedIn(Enter, () => entering = false);
        else Enter();
    }
}
