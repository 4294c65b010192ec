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
/// The desktop's account: a local player whose id (a random 32-digit hex text) is made on the
/// first start and kept in the preferences store; always signed in; named by the profile.
/// </summary>
public sealed class LocalSignIn : ISocialSignIn
{
    public const string IdKey = "localPlayerId";

    public LocalSignIn() => userId = LoadOrCreateId();

    public bool isSignedIn => true;
    public string userId { get; }
    public string userName => SetupManager.playerName;

    public void SignIn(Action<bool> done) => done(true);

    /// <summary>The stored id, or a new one stored now; a stored value that is not an id (letters, digits, '-', at most 64) is replaced, with a log line.</summary>
    public static string LoadOrCreateId()
    {
        var id = Prefs.GetString(IdKey, "");
        if (IsId(id)) return id;
        if (id.Length > 0) Log.Warning("The stored player id is not valid; a new one is made");
        id = Guid.NewGuid().ToString("N");
        Prefs.SetString(IdKey, id);
        Log.Info("A new local player id was made");
        return id;
    }

    static bool IsId(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');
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
