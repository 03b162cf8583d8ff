using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Kelvora.Server.Hosting;

/// <summary>Names the server gives to the files it stores: random hex plus a fixed extension, never text from a request.</summary>
internal static partial class StoredFileName
{
    public static string New(string extension) => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + extension;

    public static bool IsValid(string name) => Pattern().IsMatch(name);

    [GeneratedRegex("^[0-9a-f]{32}\\.[a-z]{2,4}$")]
    private static partial Regex Pattern();
}
