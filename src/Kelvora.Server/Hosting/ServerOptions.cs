using System.Security.Cryptography.X509Certificates;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Hosting;

public sealed class ServerOptions
{
    /// <summary>Holds the database, package files, uploaded logs and the URL-signing key; created when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>
    /// The company database: null for SQLite in <see cref="DataFolder"/>, or a PostgreSQL server that several instances
    /// share, as a postgres:// address or an Npgsql connection string.
    /// </summary>
    public string? Database { get; init; }

    /// <summary>Where the package files are, when not in <see cref="DataFolder"/>: a store that every instance reads.</summary>
    public string? PackagesFolder { get; init; }

    /// <summary>
    /// Load balancers whose X-Forwarded-For names the client: the per-client limits then count the client, not the
    /// balancer. Empty: the connection's address is the client.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// The address clients reach the server by, for the links it mails, when that is not the one it listens on (behind
    /// a load balancer). Null: the listening address.
    /// </summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Addresses to listen on, such as "http://127.0.0.1:5080" or "https://0.0.0.0:443" (with <see cref="Certificate"/>). Empty: a free port on the IPv4 loopback.</summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>The TLS certificate, with its private key, for the https:// addresses of <see cref="Urls"/>.</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Fills a database that did not exist before this start; not called for an existing one.</summary>
    public Action<CompanyStore>? Seed { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(30);

    public TimeSpan PackageUrlLifetime { get; init; } = TimeSpan.FromHours(24);

    public LogUploadQuota LogUploadQuota { get; init; } = LogUploadQuota.Default;

    public TimeSpan PasswordResetLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Rate limits of sign-ins and reset requests; the defaults let a real user through and stop guessing.</summary>
    public SignInLimits SignInLimits { get; init; } = new();

    /// <summary>Maps the benchmark's constant endpoint; never set by the command line.</summary>
    internal Api.BenchmarkEndpoint? Benchmark { get; init; }
}
