using System.Globalization;
using System.Threading.RateLimiting;
using Kelvora.Server.Api;
using Kelvora.Server.Storage;
using Microsoft.AspNetCore.RateLimiting;

namespace Kelvora.Server.Security;

/// <summary>
/// The two rate limits of sign-ins and reset requests: per client address, a token bucket spent by every request (the
/// rate-limiting middleware, named by <see cref="ClientPolicy"/>, kept by each instance); per identity, a fixed window
/// spent by failures and reset requests only, checked in the endpoints once the body names the identity, and counted in
/// the database so that instances sharing it share the limit.
/// </summary>
internal sealed class SignInThrottle(IdentityAttempts identities)
{
    public const string ClientPolicy = "sign-in";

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

    public IdentityAttempts Identities => identities;

    /// <summary>How long the identity must wait when it has no attempts left; null when it may go on.</summary>
    public Task<TimeSpan?> CheckAsync(string kind, string identity) => identities.CheckAsync(Key(kind, identity));

    /// <summary>Spends one attempt of the identity; how long to wait when none was left.</summary>
    public Task<TimeSpan?> SpendAsync(string kind, string identity) => identities.SpendAsync(Key(kind, identity));

    /// <summary>The answer to a request over a limit.</summary>
    public static IResult TooMany(TimeSpan wait) => new TooManyAttempts(wait);

    private static ValueTask Reject(HttpContext http, RateLimitLease lease) =>
        new(TooMany(lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : TimeSpan.FromMinutes(1)).ExecuteAsync(http));

    private static string Key(string kind, string identity) => kind + "\n" + identity;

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
