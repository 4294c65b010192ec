using Dashblade.Server.Storage;

namespace Dashblade.Server;

/// <summary>What the endpoints share: the store, the token signer, the input checks and the clock.</summary>
public sealed class GameServices(IGameStore store, TokenSigner signer, RequestChecks checks, TimeProvider clock, string duelAddress)
{
    public IGameStore store { get; } = store;
    public TokenSigner signer { get; } = signer;
    public RequestChecks checks { get; } = checks;
    public DateTimeOffset now => clock.GetUtcNow();
    public string duelAddress { get; } = duelAddress;
}
