/*
 * Issues and verifies player tokens, keeping only the secret key between calls. FromSettings
 * chooses the key and the constructor enforces its length. Issue signs the payload bytes and
 * Verify recomputes that signature, so no token has to be stored; one signed under another key is
 * refused.
 */
using System.Security.Cryptography;
using System.Text;

namespace Dashblade.Server;

/// <summary>
/// Signs and checks player tokens: "base64url(playerId.issuedAt).base64url(HMAC-SHA256)". The key comes from the
/// setting "TokenKey" (base64), else from the file "token.key" in the data folder, made once with owner-only access.
/// </summary>
public sealed class TokenSigner
{
    public const string KeyFileName = "token.key";
    public static readonly TimeSpan lifetime = TimeSpan.FromDays(30);
    readonly byte[] key;

    public TokenSigner(byte[] key)
    {
        if (key.Length < 32) throw new ArgumentException("The token key must be at least 32 bytes.");
        this.key = key;
    }

    /// <summary>The key from configuration, else the data folder's key file, made when missing.</summary>
    public static TokenSigner FromSettings(string? configuredKey, string dataDir)
    {
        // A bad configured key stops here with an error and does not fall back to the file.
        if (!string.IsNullOrWhiteSpace(configuredKey))
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(configuredKey.Trim()); }
            catch (FormatException) { throw new InvalidOperationException("The setting TokenKey is not base64."); }
            if (bytes.Length < 32) throw new InvalidOperationException("The setting TokenKey holds fewer than 32 bytes.");
            return new TokenSigner(bytes);
        }
        return new TokenSigner(LoadOrCreateKeyFile(Path.Combine(dataDir, KeyFileName)));
    }

    static byte[] LoadOrCreateKeyFile(string path)
    {
        if (!File.Exists(path))
        {
            var fresh = RandomNumberGenerator.GetBytes(32);
            try
            {
                // CreateNew fails if the file exists, so only one process writes a key; the others
                // go on to read it.
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                // Setting UnixCreateMode on Windows throws.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var f = new FileStream(path, options);
                f.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(fresh)));
                // Forces the key to disk before any token is signed with it.
                f.Flush(true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server process made it first: read theirs.
            }
        }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(File.ReadAllText(path).Trim()); }
        catch (FormatException) { throw new InvalidOperationException($"The key file {path} is not base64."); }
        if (bytes.Length < 32) throw new InvalidOperationException($"The key file {path} holds fewer than 32 bytes.");
        return bytes;
    }

    public string Issue(string playerId, DateTimeOffset now)
    {
        var payload = Encoding.UTF8.GetBytes(playerId + "." + now.ToUnixTimeSeconds());
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The player id of a well-signed token that has not expired (or of any well-signed one, with <paramref name="anyAge"/>), else null.</summary>
    public string? Verify(string? token, DateTimeOffset now, bool anyAge = false)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return null;
        var dot = token.IndexOf('.');
        // Base64url text contains no dot, so a token has exactly one.
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var payload = FromBase64Url(token[..dot]);
        var mac = FromBase64Url(token[(dot + 1)..]);
        if (payload == null || mac == null) return null;
        // The signature is checked before the payload is parsed, in time that does not depend on
        // where the bytes differ. A wrong length also gives false.
        if (!CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(key, payload))) return null;
        var text = Encoding.UTF8.GetString(payload);
        // Splitting at the last dot lets ids contain dots: "a.b.1000" gives "a.b".
        var sep = text.LastIndexOf('.');
        if (sep <= 0 || !long.TryParse(text[(sep + 1)..], out var issued)) return null;
        var age = now - DateTimeOffset.FromUnixTimeSeconds(issued);
        // A token dated up to five minutes ahead still passes, which tolerates clocks that differ
        // slightly.
        if (!anyAge && (age < TimeSpan.FromMinutes(-5) || age > lifetime)) return null;
        return text[..sep];
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromBase64Url(string s)
    {
        var b = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding Base64Url trimmed: a 32-byte signature has 43 characters, remainder
        // 3, so one "=". Remainder 1 cannot occur in base64; the "!" makes decoding fail and
        // return null.
        b += (b.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(b); }
        catch (FormatException) { return null; }
    }
}
