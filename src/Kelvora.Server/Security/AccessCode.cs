using System.Security.Cryptography;

namespace Kelvora.Server.Security;

/// <summary>
/// An access code signs in alone, so it must resist guessing: at least ten characters from an alphabet without the
/// look-alikes (0/O, 1/I/L), which 32 letters and digits give about 50 bits.
/// </summary>
internal static class AccessCode
{
    public const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public const int MinimumLength = 10;

    public static string New() => RandomNumberGenerator.GetString(Alphabet, MinimumLength);

    public static bool IsWellFormed(string code) => code.Length >= MinimumLength && code.All(c => Alphabet.Contains(c));
}
