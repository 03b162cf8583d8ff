using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Hosting;

/// <summary>Everything the endpoints share, built once per server.</summary>
internal sealed class ServerContext
{
    public ServerContext(ServerOptions options, DataFolder folder, CompanyDatabase database)
    {
        Time = options.Time;
        PackageUrlLifetime = options.PackageUrlLifetime;
        Folder = folder;
        Accounts = new AccountStore(database, Time);
        Sessions = new SessionStore(database, Time, options.AccessTokenLifetime, options.RefreshTokenLifetime);
        Groups = new GroupStore(database);
        Catalogue = new CatalogueStore(database);
        PasswordResets = new PasswordResetStore(database, Time, options.PasswordResetLifetime);
        LogUploads = new LogUploadStore(database, folder, Time, options.LogUploadQuota);
        Database = database;
        // Instances sharing a database must sign alike: the key then lives in it.
        PackageUrls = database.IsShared ? PackageUrlSigner.LoadOrCreate(database) : PackageUrlSigner.LoadOrCreate(folder);
        var limits = options.SignInLimits;
        Throttle = new SignInThrottle(new IdentityAttempts(database, Time, limits.IdentityAttempts, limits.IdentityWindow));
        Outbox = new Outbox(folder.OutboxPath, Time);
        Housekeeping = new Housekeeping(database, Time, Throttle.Identities);
    }

    /// <summary>
    /// The scheme, host and port of the links the server mails, set once it listens. Never taken from a request's Host
    /// header, which whoever asks for a reset chooses.
    /// </summary>
    public Uri LinkOrigin { get; set; } = new("http://127.0.0.1/");

    public CompanyDatabase Database { get; }

    public Outbox Outbox { get; }

    public Housekeeping Housekeeping { get; }

    public TimeProvider Time { get; }

    public TimeSpan PackageUrlLifetime { get; }

    public DataFolder Folder { get; }

    public AccountStore Accounts { get; }

    public SessionStore Sessions { get; }

    public GroupStore Groups { get; }

    public CatalogueStore Catalogue { get; }

    public PasswordResetStore PasswordResets { get; }

    public LogUploadStore LogUploads { get; }

    public PackageUrlSigner PackageUrls { get; }

    public SignInThrottle Throttle { get; }

}
