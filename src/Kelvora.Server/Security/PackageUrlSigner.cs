using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Kelvora.Server.Hosting;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Security;

/// <summary>
/// Package addresses are fetched without a token, so each one carries its own permission: an HMAC over the profile it
/// was given to, the package identity, its version and an expiry time, keyed by a secret kept in the data folder (or, for instances sharing a database, in it).
/// </summary>
public sealed class PackageUrlSigner
{
    private readonly byte[] _key;

    private PackageUrlSigner(byte[] key) => _key = key;

    public static PackageUrlSigner LoadOrCreate(DataFolder folder)
    {
        var path = folder.SigningKeyPath;
        if (File.Exists(path))
        {
            var key = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (key.Length >= 32)
            {
                return new PackageUrlSigner(key);
            }
        }
        var fresh = RandomNumberGenerator.GetBytes(32);
        DataFolder.WriteSecretFile(path, Convert.ToBase64String(fresh));
        return new PackageUrlSigner(fresh);
    }

    /// <summary>The key kept in the database, made by whichever instance comes first: every instance of it signs alike.</summary>
    internal static PackageUrlSigner LoadOrCreate(CompanyDatabase database)
    {
        using var connection = database.Open();
        connection.Execute(null, "INSERT INTO server_secrets (name, value) VALUES (@name, @value) ON CONFLICT DO NOTHING",
            ("@name", _keyName), ("@value", RandomNumberGenerator.GetBytes(32)));
        return new PackageUrlSigner((byte[])connection.Scalar(null, "SELECT value FROM server_secrets WHERE name = @name", ("@name", _keyName))!);
    }

    private const string _keyName = "url-signing";

    public const int SignatureBytes = 32;

    public string Sign(string profileSid, string modelSid, string platform, string version, long expiresUnixSeconds)
    {
        Span<byte> signature = stackalloc byte[SignatureBytes];
        Sign(Utf8(profileSid), Utf8(modelSid), Utf8(platform), Utf8(version), expiresUnixSeconds, signature);
        return Convert.ToHexStringLower(signature);
    }

    /// <summary>The signature of the parts given as UTF-8, without allocating: a catalogue answer signs six addresses a model.</summary>
    public void Sign(ReadOnlySpan<byte> profileSid, ReadOnlySpan<byte> modelSid, ReadOnlySpan<byte> platform, ReadOnlySpan<byte> version,
        long expiresUnixSeconds, Span<byte> signature)
    {
        var length = PayloadStart.Length + profileSid.Length + modelSid.Length + platform.Length + version.Length + 4 + 20;
        Span<byte> payload = length <= 512 ? stackalloc byte[length] : new byte[length];
        var at = Put(payload, 0, PayloadStart);
        at = Put(payload, at, profileSid);
        at = Put(payload, at, "\n"u8);
        at = Put(payload, at, modelSid);
        at = Put(payload, at, "\n"u8);
        at = Put(payload, at, platform);
        at = Put(payload, at, "\n"u8);
        at = Put(payload, at, version);
        at = Put(payload, at, "\n"u8);
        expiresUnixSeconds.TryFormat(payload[at..], out var digits, default, CultureInfo.InvariantCulture);
        var hash = ThreadHash();
        hash.AppendData(payload[..(at + digits)]);
        hash.GetHashAndReset(signature);
    }

    public bool IsValid(string profileSid, string modelSid, string platform, string version, long expiresUnixSeconds, string signature)
    {
        byte[] given;
        try
        {
            given = Convert.FromHexString(signature);
        }
        catch (FormatException)
        {
            return false;
        }
        Span<byte> expected = stackalloc byte[SignatureBytes];
        Sign(Utf8(profileSid), Utf8(modelSid), Utf8(platform), Utf8(version), expiresUnixSeconds, expected);
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    // The signed text: "package", the profile, the model, the platform, the version and the expiry, one a line.
    private static ReadOnlySpan<byte> PayloadStart => "package\n"u8;

    // A keyed hash kept per thread saves setting the key up for each signature.
    [ThreadStatic]
    private static (PackageUrlSigner Owner, IncrementalHash Hash)? _threadHash;

    private IncrementalHash ThreadHash()
    {
        if (_threadHash is not { } kept || kept.Owner != this)
        {
            _threadHash?.Hash.Dispose();
            kept = (this, IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key));
            _threadHash = kept;
        }
        return kept.Hash;
    }

    private static int Put(Span<byte> payload, int at, ReadOnlySpan<byte> part)
    {
        part.CopyTo(payload[at..]);
        return at + part.Length;
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
