using System.Globalization;
using System.Threading.RateLimiting;
using Kelvora.Server.Api;
using Microsoft.AspNetCore.RateLimiting;

namespace Kelvora.Server.Security;

/// <summary>
/// The two rate limits of sign-ins and reset requests: per client address, a token bucket spent by every request (the
/// rate-limiting middleware, named by <see cref="ClientPolicy"/>); per identity, a fixed window spent by failures and
/// reset requests only, checked in the endpoints once the body names the identity.
/// </summary>
internal sealed class SignInThrottle : IDisposable
{
    public const string ClientPolicy = "sign-in";

    private readonly PartitionedRateLimiter<string> _identities;

    public SignInThrottle(SignInLimits limits)
    {
        var window = new FixedWindowRateLimiterOptions
        {
            PermitLimit = limits.IdentityAttempts,
            Window = limits.IdentityWindow,
            QueueLimit = 0,
            AutoReplenishment = true,
        };
        _identities = PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => window));
    }

    /// <summary>Registers the per-client limit; endpoints opt in with <c>RequireRateLimiting(ClientPolicy)</c>.</summary>
    public static void AddClientLimit(IServiceCollection services, SignInLimits limits) =>
        services.AddRateLimiter(options =>
        {
            options.OnRejected = (context, _) => Reject(context.HttpContext, context.Lease);
            options.AddPolicy(ClientPolicy, http => RateLimitPartition.GetTokenBucketLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new TokenBucketRateLimiterOptions
                {
                    TokenLimit = limits.ClientBurst,
                    TokensPerPeriod = 1,
                    ReplenishmentPeriod = limits.ClientRefill,
                    QueueLimit = 0,
                    AutoReplenishment = true,
                }));
        });

    /// <summary>A lease that failed when the identity has no attempts left; dispose it.</summary>
    public RateLimitLease Check(string kind, string identity) => _identities.AttemptAcquire(Key(kind, identity), 0);

    /// <summary>Spends one attempt of the identity; the lease failed when none was left.</summary>
    public RateLimitLease Spend(string kind, string identity) => _identities.AttemptAcquire(Key(kind, identity), 1);

    /// <summary>The answer to a request over a limit, built from the lease that was refused.</summary>
    public static IResult TooMany(RateLimitLease lease) =>
        new TooManyAttempts(lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1));

    private static ValueTask Reject(HttpContext http, RateLimitLease lease) => new(TooMany(lease).ExecuteAsync(http));

    public void Dispose() => _identities.Dispose();

    private static string Key(string kind, string identity) => kind + "\n" + identity.Trim().ToLowerInvariant();

    /// <summary>429 with the seconds to wait, and a body the app reads as a refusal (empty token, <c>isError</c> true).</summary>
    private sealed class TooManyAttempts(TimeSpan wait) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            var seconds = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds));
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return http.Response.WriteAsJsonAsync(LoginAnswer.Refused($"Too many attempts. Try again in {seconds} seconds."), WireJson.Options);
        }
    }
}
