using Dashblade.Data;
using Dashblade.Engine;

namespace Dashblade.Platform;

/// <summary>The platform's social sign-in: the local user, whether it is signed in, its id and name, a sign-in request.</summary>
public interface ISocialSignIn
{
    bool isSignedIn { get; }
    /// <summary>The signed-in user's id; empty while not signed in.</summary>
    string userId { get; }
    string userName { get; }
    /// <summary>Asks to sign the local user in; the callback gets the success flag, on the main thread.</summary>
    void SignIn(Action<bool> done);
}

/// <summary>
/// The desktop's account: the local player, whose id is made on the first start and kept in
/// the preferences store (<see cref="LocalPlayer"/>); always signed in; named by the profile.
/// </summary>
public sealed class LocalSignIn : ISocialSignIn
{
    public LocalSignIn() => userId = LocalPlayer.Id();

    public bool isSignedIn => true;
    public string userId { get; }
    public string userName => SetupManager.playerName;

    public void SignIn(Action<bool> done) => done(true);
}

/// <summary>The process's sign-in service; <see cref="platform"/> is the desktop account unless a test puts a fake in.</summary>
public class SocialSignIn : Component
{
    static readonly WorldLocal<SocialSignIn?> current = new();

    public static SocialSignIn? instance { get => current.value; set => current.value = value; }

    public ISocialSignIn platform = null!;

    protected override void Awake()
    {
        if (instance.IsAlive() && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        platform ??= new LocalSignIn();
    }

    /// <summary>
    /// The sign-in step of the rankings and duel buttons: when signed in (at once, or after a
    /// successful request), refreshes the profile's <c>socialId</c>, clears a positive
    /// <c>tempHighScore</c> and calls <paramref name="then"/>; a failed request calls
    /// <paramref name="failed"/> and changes nothing.
    /// </summary>
    public void EnsureSignedIn(Action then, Action? failed = null)
    {
        void Enter()
        {
            if (SetupManager.socialId != platform.userId) SetupManager.UpdateSocialId(platform.userId);
            if (SetupManager.tempHighScore > 0) SetupManager.tempHighScore = 0;
            then();
        }
        if (platform.isSignedIn)
        {
            Enter();
            return;
        }
        platform.SignIn(ok =>
        {
            if (ok) Enter();
            else failed?.Invoke();
        });
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
