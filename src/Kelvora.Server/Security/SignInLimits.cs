namespace Kelvora.Server.Security;

/// <summary>
/// How fast sign-ins and password-reset requests may come. A client address spends one token a request from a bucket
/// that refills steadily; an identity (e-mail, serial or code) may fail to sign in, or ask for a reset link, a number of
/// times a window. A correct sign-in costs its identity nothing, so a real user only meets the limits under attack.
/// </summary>
public sealed record SignInLimits
{
    /// <summary>Requests a client address may send in a burst.</summary>
    public int ClientBurst { get; init; } = 30;

    /// <summary>The bucket of a client address gains one request back this often.</summary>
    public TimeSpan ClientRefill { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Failed sign-ins, or reset requests, one identity may have in a window.</summary>
    public int IdentityAttempts { get; init; } = 10;

    public TimeSpan IdentityWindow { get; init; } = TimeSpan.FromMinutes(15);
}
