using Dashblade.Server.Storage;

namespace Dashblade.Server;

/// <summary>What the endpoints share: the store, the token signer, the input checks and the clock.</summary>
public sealed class GameServices(IGameStore store, TokenSigner signer, RequestChecks checks, TimeProvider clock, string duelAddress)
{
    public IGameStore Store { get; } = store;
    public TokenSigner Signer { get; } = signer;
    public RequestChecks Checks { get; } = checks;
    public DateTimeOffset Now => clock.GetUtcNow();
    public string DuelAddress { get; } = duelAddress;
}
