using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Server.Security;

/// <summary>Random bearer, refresh and reset tokens. Only their SHA-256 is stored, so a copy of the database signs nobody in.</summary>
internal static class SecretToken
{
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] Fingerprint(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
