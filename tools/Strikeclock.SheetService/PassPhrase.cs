using System.Security.Cryptography;
using System.Text;

namespace Strikeclock.SheetService;

/// <summary>
/// The service's pass phrase. A given phrase is compared in constant time: both sides are hashed first so that
/// neither the content nor the length of the right phrase shows in the time an answer takes.
/// </summary>
public sealed class PassPhrase(string phrase)
{
    private readonly byte[] _hash = SHA256.HashData(Encoding.UTF8.GetBytes(phrase));

    public bool Matches(string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), _hash);

    // Keeps the phrase out of anything that prints the object.
    public override string ToString() => "(pass phrase)";
}
