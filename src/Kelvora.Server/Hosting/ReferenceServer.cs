/*
 * Runs the company server inside the calling process. StartAsync opens the company, configures
 * Kestrel and the middleware, starts listening, and only then builds the ReferenceServer, since
 * the base address may depend on a port chosen at binding. OpenStore shares the opening step,
 * OpenCompany, with it but starts no web server. DisposeAsync ends what StartAsync began, the web
 * server first and the database last.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Kelvora.Server.Api;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Kelvora.Server.Hosting;

/// <summary>The company server, runnable inside another process: start it, read <see cref="BaseAddress"/>, dispose it to stop.</summary>
public sealed class ReferenceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly CompanyDatabase _database;
    private readonly ServerContext _context;

    private ReferenceServer(WebApplication app, CompanyDatabase database, ServerContext context, CompanyStore store, Uri baseAddress)
    {
        _app = app;
        _database = database;
        _context = context;
        Store = store;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server answers; the app's base address setting is this without the trailing "/".</summary>
    public Uri BaseAddress { get; }

    internal CompanyDatabase Database => _database;

    /// <summary>Administration of the running server's company (accounts, groups, catalogue).</summary>
    public CompanyStore Store { get; }

    public static async Task<ReferenceServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        // The company opens before the web host exists, so a failure of the schema or the seed
        // surfaces before any port is bound.
        var (folder, database, store) = OpenCompany(options);

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // 16,777,216 bytes: Kestrel refuses a larger body unless an endpoint sets a limit of
            // its own.
            kestrel.Limits.MaxRequestBodySize = 16 * 1024 * 1024;
            Listen(kestrel, options.Urls, options.Certificate);
        });
        // The container resolves the last registration of a service, so this one must follow
        // CreateSlimBuilder, which registers the console lifetime.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        var serverContext = new ServerContext(options, folder, database);
        builder.Services.AddSingleton(serverContext);
        SignInThrottle.AddClientLimit(builder.Services, options.SignInLimits);

        var app = builder.Build();
        // Comes first in the pipeline so that refusals by the rate limiter carry these headers
        // too. They are set before the next step because headers can't change once a response has
        // started.
        app.Use(async (context, next) =>
        {
            // Answers carry tokens, reset identifiers and signed addresses: nothing may be cached.
            context.Response.Headers.CacheControl = "no-store";
            context.Response.Headers.XContentTypeOptions = "nosniff";
            await next(context);
        });
        if (options.TrustedProxies.Count > 0)
        {
            // With a limit of 1 only the last entry of the header is used: "a, b" gives b, the one
            // the nearest proxy added. Entries to its left may have been written by the client.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            // Both lists start out with loopback entries; clearing them leaves the configured
            // proxies as the only ones whose header counts.
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var proxy in options.TrustedProxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }
            app.UseForwardedHeaders(forwarded);
        }
        // Must follow the forwarded headers: the limiter picks its bucket by RemoteIpAddress, and
        // in the other order clients behind one balancer would share a bucket.
        app.UseRateLimiter();
        Endpoints.Map(app);
        options.Benchmark?.Map(app);

        await app.StartAsync(cancellationToken);
        // Readable only after the start, when Kestrel has replaced port 0 by the port it really
        // got. With several addresses, the first one becomes the base address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseAddress = ReachableAddress(address);
        serverContext.LinkOrigin = options.PublicUrl ?? baseAddress;
        return new ReferenceServer(app, database, serverContext, store, baseAddress);
    }

    /// <summary>Opens (and on first use creates and seeds) the company in a data folder, without starting a web server.</summary>
    public static CompanyStore OpenStore(ServerOptions options) => OpenCompany(options).Store;

    public async ValueTask DisposeAsync()
    {
        // Stopping first gives running requests the chance to finish while the database is still
        // usable; its file is released once the app is gone.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _database.ReleaseFile();
    }

    private static (DataFolder Folder, CompanyDatabase Database, CompanyStore Store) OpenCompany(ServerOptions options)
    {
        var folder = new DataFolder(options.DataFolder, options.PackagesFolder);
        var database = CompanyDatabase.For(folder, options.Database);
        folder.RestrictSecretFiles(withDatabase: !database.IsShared);
        var isNew = database.EnsureSchema();
        var store = new CompanyStore(folder, database, options.Time);
        // The seed runs only when EnsureSchema reports a new schema, so a restart on an existing
        // company leaves its data alone.
        if (isNew && options.Seed is not null)
        {
            try
            {
                options.Seed(store);
            }
            catch
            {
                // A half-seeded company would never be seeded again: leave no database behind.
                database.ReleaseFile();
                database.DeleteNew();
                throw;
            }
        }
        return (folder, database, store);
    }

    private static void Listen(KestrelServerOptions kestrel, IReadOnlyList<string> urls, X509Certificate2? certificate)
    {
        if (urls.Count == 0)
        {
            // Port 0 lets the system pick a free port, which StartAsync reads back from the
            // server's features.
            kestrel.Listen(IPAddress.Loopback, 0);
            return;
        }
        foreach (var url in urls)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
            {
                throw new ArgumentException($"'{url}' is not an address of the form http://HOST:PORT or https://HOST:PORT.");
            }
            var secure = uri.Scheme == Uri.UriSchemeHttps;
            if (secure && certificate is null)
            {
                throw new ArgumentException($"'{url}' needs a certificate and its key (--cert and --key).");
            }
            void Configure(ListenOptions listen)
            {
                if (secure)
                {
                    listen.UseHttps(certificate!);
                }
            }
            if (uri.IsLoopback && !IPAddress.TryParse(uri.Host, out _))
            {
                kestrel.ListenLocalhost(uri.Port, Configure);
            }
            else if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var ip))
            {
                kestrel.Listen(ip, uri.Port, Configure);
            }
            else
            {
                throw new ArgumentException($"'{url}': give an IP address or localhost as the host.");
            }
        }
        // Stops a start that would serve plain HTTP although a certificate was supplied. Case is
        // ignored because these are the raw strings, not the scheme that Uri has already put in
        // lower case.
        if (certificate is not null && !urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException("A certificate was given but no https:// address to use it on.");
        }
    }

    private static Uri ReachableAddress(string address)
    {
        var uri = new Uri(address);
        var host = uri.Host is "0.0.0.0" ? "127.0.0.1" : uri.Host is "[::]" ? "[::1]" : uri.Host;
        return new Uri($"{uri.Scheme}://{host}:{uri.Port}");
    }
}
