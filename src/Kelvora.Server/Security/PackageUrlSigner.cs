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

    public string Sign(string profileSid, string modelSid, string platform, string version, long expiresUnixSeconds) =>
        Convert.ToHexStringLower(Mac(Payload(profileSid, modelSid, platform, version, expiresUnixSeconds)));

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
        var expected = Mac(Payload(profileSid, modelSid, platform, version, expiresUnixSeconds));
        return CryptographicOperations.FixedTimeEquals(given, expected);
    }

    // A catalogue answer signs six addresses a model: a keyed hash kept per thread saves setting the key up each time.
    [ThreadStatic]
    private static (PackageUrlSigner Owner, IncrementalHash Hash)? _threadHash;

    private byte[] Mac(byte[] payload)
    {
        if (_threadHash is not { } kept || kept.Owner != this)
        {
            _threadHash?.Hash.Dispose();
            kept = (this, IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, _key));
            _threadHash = kept;
        }
        kept.Hash.AppendData(payload);
        return kept.Hash.GetHashAndReset();
    }

    private static byte[] Payload(string profileSid, string modelSid, string platform, string version, long expires) =>
        Encoding.UTF8.GetBytes(string.Join('\n', "package", profileSid, modelSid, platform, version, expires.ToString(CultureInfo.InvariantCulture)));
}
