/*
 * Derives salted PBKDF2-SHA256 hashes and checks passwords against them. Salt and iteration count
 * travel with each hash, so Verify can repeat the derivation that Hash made.
 */
using System.Security.Cryptography;
using System.Text;

namespace Kelvora.Server.Security;

public sealed record PasswordHash(byte[] Hash, byte[] Salt, int Iterations);

internal static class PasswordHasher
{
    /// <summary>
    /// Applies to new hashes and the decoy; stored ones keep their own count. The decoy matches the
    /// cost of a real check only for hashes with this same count.
    /// </summary>
    public const int Iterations = 100_000;
    private const int _saltBytes = 16;
    private const int _hashBytes = 32;

    // Checked against when the account does not exist, so a wrong e-mail costs as much time as a wrong password.
    private static readonly PasswordHash _decoy = Hash("decoy-password-never-matches");

    public static PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(_saltBytes);
        return new PasswordHash(Derive(password, salt, Iterations), salt, Iterations);
    }

    public static bool Verify(string password, PasswordHash? stored)
    {
        var target = stored ?? _decoy;
        var derived = Derive(password, target.Salt, target.Iterations);
        // The null test comes last, after the full derivation, so even a password matching the
        // decoy is refused.
        return CryptographicOperations.FixedTimeEquals(derived, target.Hash) && stored is not null;
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, _hashBytes);
}
