/*
 * Starts the reference server in this process and measures it over HTTP in three parts: a mixed
 * load under the default sign-in limits, the catalogue against a constant answer, and each kind of
 * sign-in alone on a second server with raised limits. The request helpers turn an answer into a
 * verdict, and LoadRun.RunAsync spreads the calls over the clients and counts false verdicts as
 * errors. Errors, a limiter that refused nothing in the first round and a missed ratio add to
 * failures, which decides the exit code. StartAsync records each data folder in folders, and the
 * finally block deletes them.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kelvora.Server.Api;
using Kelvora.Server.Demo;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using ServerLoad;

// The reference server on loopback, 16 concurrent clients, every figure a median of rounds measured in this run:
// 1. load with the rate limiter on: authorised catalogue and plain requests and a few sign-ins, mixed with wrong sign-ins
//    from a second address that must meet 429;
// 2. each sign-in kind alone, against a plain authorised request;
// 3. the authorised catalogue request against a plain authorised request answering a constant JSON of the same size.
const int clients = 16;
const int rounds = 5;
const int loadRequests = 2000;
const int provokeEvery = 40; // one wrong sign-in in 40 requests: 50 a round
const int signInEvery = 400; // 5 a round: with the 3 first ones, within the burst a client address may sign in
const string deviceSerial = "KV-BENCH-DEVICE";

// A limit for the whole run. Cancellation is not among the exceptions LoadRun turns into errors,
// so it reaches the catch below.
using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(10));
var cancel = timeout.Token;
// The last entry belongs to the server started most recently. Credentials are read through
// folders[^1], so they must be read before another server is started.
var folders = new List<string>();
var failures = 0;
try
{
    var constant = new BenchmarkEndpoint();
    await using var server = await StartAsync(DemoCompany.SampleSeeder(deviceSerial), new SignInLimits(), constant);
    using var http = Client(server);
    var credentials = DemoCompany.ReadCredentials(folders[^1])!;
    // Device, user and code sign in once each; the device and the code send an empty password.
    // These three count towards the limiter's burst for this address.
    string[] tokens = [await TokenAsync(http, deviceSerial, ""), await TokenAsync(http, credentials.Email, credentials.Password), await TokenAsync(http, credentials.Code, "")];
    var deviceToken = tokens[0];
    var catalogue = await GetBytesAsync(http, "/api/Synchro/Modeles", deviceToken);
    // The constant endpoint can be given its answer only now, because the catalogue's bytes come
    // from the running server.
    constant.Answer = catalogue;
    var products = JsonDocument.Parse(catalogue).RootElement.GetArrayLength();
    Console.WriteLine($"ServerLoad ({Environment.ProcessorCount} cores, .NET {Environment.Version}) on {server.BaseAddress}, {clients} concurrent clients, medians of {rounds} rounds");

    // ---------- 1. load, rate limiter on ----------
    // The wrong sign-ins come from another loopback address, as an attacker's would: the limiter must stop them and
    // still let the devices and codes of the first address sign in.
    using var attacker = Client(server, new IPAddress([127, 0, 0, 2]));
    // Raised by concurrent clients, hence the interlocked increment; it adds up over the rounds.
    var provoked429 = 0;
    // Picks 39, 79 and so on up to 1999, which is 50 of 2000 requests.
    bool IsProvoked(int i) => i % provokeEvery == provokeEvery - 1;
    // Picks 200, 600, 1000, 1400 and 1800. These are multiples of 40, so they cannot coincide with
    // the wrong sign-ins, whose remainder is 39.
    bool IsSignIn(int i) => i % signInEvery == signInEvery / 2;
    // The remaining even indexes, 995 a round. The same predicates later select latencies by
    // index, so the figures follow the mix by themselves.
    bool IsCatalogue(int i) => !IsProvoked(i) && !IsSignIn(i) && i % 2 == 0;
    bool IsPlain(int i) => !IsProvoked(i) && !IsSignIn(i) && i % 2 == 1;
    // Sends the request that the index stands for and returns whether the answer was the expected
    // one. A refusal of a wrong sign-in therefore counts as success.
    async Task<bool> Mixed(int i, CancellationToken c)
    {
        if (IsProvoked(i))
        {
            var status = await SignInStatusAsync(attacker, credentials.Email, "wrong-password-" + i, c);
            if (status == HttpStatusCode.TooManyRequests)
            {
                Interlocked.Increment(ref provoked429);
            }
            // Both answers are right for a wrong password: 401 while the limiter still admits the
            // attempt, 429 once it does not.
            return status is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests;
        }
        if (IsSignIn(i))
        {
            // Alternates by sign-in number: indexes 200, 1000 and 1800 use the device, 600 and
            // 1400 the code.
            return await SignInStatusAsync(http, i / signInEvery % 2 == 0 ? deviceSerial : credentials.Code, "", c) == HttpStatusCode.OK;
        }
        // Halving the index first gives an even request and the odd one after it the same token,
        // so both endpoints rotate through the three: 0 and 1 use the device, 2 and 3 the user, 4
        // and 5 the code.
        var token = tokens[i / 2 % tokens.Length];
        return IsCatalogue(i) ? await IsJsonArrayAsync(http, "/api/Synchro/Modeles", token, c) : await IsJsonArrayAsync(http, BenchmarkEndpoint.Path, token, c);
    }
    // Sign-in indexes complete at once without a request, so the warm-up does not use up the
    // limiter's allowance before the first round.
    await LoadRun.RunAsync(400, clients, (i, c) => IsProvoked(i) || IsSignIn(i) ? Task.FromResult(true) : Mixed(i, c), cancel); // warm-up, no sign-ins
    var loads = new List<LoadRun.Result>();
    var firstRound429 = 0;
    for (var round = 0; round < rounds; round++)
    {
        loads.Add(await LoadRun.RunAsync(loadRequests, clients, Mixed, cancel));
        if (round == 0)
        {
            // RunAsync has awaited its workers by now, so the counter holds still and the first
            // round can be separated from the later ones.
            firstRound429 = provoked429;
        }
    }
    var loadErrors = loads.Sum(l => l.Errors);
    var provokedPerRound = Enumerable.Range(0, loadRequests).Count(IsProvoked);
    var signInsPerRound = Enumerable.Range(0, loadRequests).Count(IsSignIn);
    Console.WriteLine($"  load, rate limiter on: {loadRequests} requests a round: {provokedPerRound} wrong sign-ins of one user from a second address, " +
        $"{signInsPerRound} device and code sign-ins, the rest authorised catalogue and plain requests of the user, device and code");
    Console.WriteLine($"    catalogue p99      : {Statistics.Median(loads.Select(l => l.Percentile(99, IsCatalogue))),8:F2} ms (p50 {Statistics.Median(loads.Select(l => l.Percentile(50, IsCatalogue))):F2} ms)");
    Console.WriteLine($"    plain endpoint p99 : {Statistics.Median(loads.Select(l => l.Percentile(99, IsPlain))),8:F2} ms (p50 {Statistics.Median(loads.Select(l => l.Percentile(50, IsPlain))):F2} ms)");
    Console.WriteLine($"    throughput         : {Statistics.Median(loads.Select(l => l.RequestsPerSecond)),8:F0} requests/s");
    Console.WriteLine($"    provoked 429s      : {firstRound429} of {provokedPerRound} in the first round, {provoked429 - firstRound429} of {provokedPerRound * (rounds - 1)} after it (the rest answered 401)");
    Console.WriteLine($"    errors             : {loadErrors} (anything but 200 for a sign-in or an authorised request, or but 401/429 for a wrong sign-in)");
    // No 429 in the first round means the limiter did not act, which fails the run even when no
    // request went wrong.
    if (loadErrors > 0 || firstRound429 == 0)
    {
        failures++;
    }

    // ---------- 3. catalogue against a constant answer of the same size ----------
    const int sideRequests = 1000;
    // Both sides use the same token, client and check, so the cost of producing the answer is what
    // differs between them.
    Task<LoadRun.Result> Side(string path) => LoadRun.RunAsync(sideRequests, clients, (_, c) => IsJsonArrayAsync(http, path, deviceToken, c), cancel);
    // Warm-up for both paths, with the results dropped.
    await Side("/api/Synchro/Modeles");
    await Side(BenchmarkEndpoint.Path);
    var catalogueSide = new List<LoadRun.Result>();
    var constantSide = new List<LoadRun.Result>();
    for (var round = 0; round < rounds; round++)
    {
        // Alternated, so neither side always runs on a warmer or a busier machine.
        if (round % 2 == 0)
        {
            catalogueSide.Add(await Side("/api/Synchro/Modeles"));
            constantSide.Add(await Side(BenchmarkEndpoint.Path));
        }
        else
        {
            constantSide.Add(await Side(BenchmarkEndpoint.Path));
            catalogueSide.Add(await Side("/api/Synchro/Modeles"));
        }
    }
    // Wall time divided by requests, with the 16 clients working together; it is not the latency
    // that one request sees.
    var catalogueCost = Statistics.Median(catalogueSide.Select(r => r.MicrosecondsPerRequest));
    var constantCost = Statistics.Median(constantSide.Select(r => r.MicrosecondsPerRequest));
    var ratio = catalogueCost / constantCost;
    Console.WriteLine($"  catalogue ({products} products, {catalogue.Length} bytes) against a constant JSON of the same size, {sideRequests} authorised requests a side a round:");
    Console.WriteLine($"    catalogue          : {catalogueCost,8:F1} µs a request ({1e6 / catalogueCost:F0} requests/s, p99 {Statistics.Median(catalogueSide.Select(r => r.Percentile(99))):F2} ms)");
    Console.WriteLine($"    constant           : {constantCost,8:F1} µs a request ({1e6 / constantCost:F0} requests/s, p99 {Statistics.Median(constantSide.Select(r => r.Percentile(99))):F2} ms)");
    Console.WriteLine($"    ratio {ratio:F2} (goal <= 3)");
    failures += catalogueSide.Concat(constantSide).Sum(r => r.Errors);
    if (ratio > 3)
    {
        failures++;
    }

    // ---------- 2. each sign-in kind alone ----------
    // Limits raised so that the limiter admits every sign-in: what is measured is a sign-in's cost, limiter included.
    var plain = new BenchmarkEndpoint { Answer = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new[] { new { token = new string('x', 43), expiration = 3600, refresh_token = new string('y', 43) } })) };
    // The plain answer is wrapped in an array because IsJsonArrayAsync accepts nothing else. The
    // first server keeps running, idle, until the try block ends.
    await using var signInServer = await StartAsync(DemoCompany.Seeder(deviceSerial), new SignInLimits { ClientBurst = 1_000_000, IdentityAttempts = 1_000_000 }, plain);
    using var signInHttp = Client(signInServer);
    var signInCredentials = DemoCompany.ReadCredentials(folders[^1])!;
    var plainToken = await TokenAsync(signInHttp, deviceSerial, "");
    // The entry with an empty e-mail marks the plain request: SignIns branches on it, and the
    // printing loop labels the last entry as the baseline, so it must stay last.
    var kinds = new (string Name, string Email, string Password, int Count)[]
    {
        ("user (e-mail, password)", signInCredentials.Email, signInCredentials.Password, 200),
        ("device (serial)", deviceSerial, "", 1000),
        ("code", signInCredentials.Code, "", 1000),
        ("plain authorised GET", "", "", 1000),
    };
    // Runs one kind for its own number of requests. For a sign-in the verdict is the status 200
    // alone; for the baseline it is an authorised array answer.
    Task<LoadRun.Result> SignIns(int kind) => kinds[kind].Email.Length == 0
        ? LoadRun.RunAsync(kinds[kind].Count, clients, (_, c) => IsJsonArrayAsync(signInHttp, BenchmarkEndpoint.Path, plainToken, c), cancel)
        : LoadRun.RunAsync(kinds[kind].Count, clients, async (_, c) => await SignInStatusAsync(signInHttp, kinds[kind].Email, kinds[kind].Password, c) == HttpStatusCode.OK, cancel);
    var perKind = kinds.Select(_ => new List<LoadRun.Result>()).ToArray();
    for (var kind = 0; kind < kinds.Length; kind++)
    {
        await SignIns(kind); // warm-up
    }
    for (var round = 0; round < rounds; round++)
    {
        // Each round starts with another kind.
        for (var k = 0; k < kinds.Length; k++)
        {
            // Round 0 runs kinds 0, 1, 2, 3 and round 1 runs 1, 2, 3, 0, so no kind is tied to one
            // place in the order.
            var kind = (k + round) % kinds.Length;
            perKind[kind].Add(await SignIns(kind));
        }
    }
    Console.WriteLine($"  sign-ins, each kind alone, {clients} clients:");
    for (var kind = 0; kind < kinds.Length; kind++)
    {
        var unit = kind == kinds.Length - 1 ? "requests/s (baseline)" : "sign-ins/s";
        Console.WriteLine($"    {kinds[kind].Name,-24}: {Statistics.Median(perKind[kind].Select(r => r.RequestsPerSecond)),8:F0} {unit} (p99 {Statistics.Median(perKind[kind].Select(r => r.Percentile(99))):F1} ms)");
    }
    // One wrong answer in the timed rounds is enough to fail the run; the warm-up results are not
    // looked at.
    failures += perKind.Sum(k => k.Sum(r => r.Errors));
    return failures == 0 ? 0 : 1;
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("error: the benchmark did not finish within 10 minutes.");
    return 1;
}
finally
{
    // Pooled SQLite connections can keep the database files open, which would make the deletion
    // fail on Windows. The servers are already disposed here, since they are scoped to the try
    // block.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    foreach (var folder in folders)
    {
        Directory.Delete(folder, recursive: true);
    }
}

// Starts a server on a fresh temporary folder. The folder is recorded before the start, so it is
// deleted even if starting fails.
async Task<ReferenceServer> StartAsync(Action<Kelvora.Server.Storage.CompanyStore> seed, SignInLimits limits, BenchmarkEndpoint benchmark)
{
    var folder = Directory.CreateTempSubdirectory("kelvora-server-load-").FullName;
    folders.Add(folder);
    return await ReferenceServer.StartAsync(new ServerOptions { DataFolder = folder, Seed = seed, SignInLimits = limits, Benchmark = benchmark });
}

static HttpClient Client(ReferenceServer server, IPAddress? from = null)
{
    // As many connections as concurrent clients, so requests do not queue for one inside the
    // handler.
    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients };
    if (from is not null)
    {
        // Opens the connection by hand to choose the local address, which is what the server sees
        // as the caller's. Port 0 lets the system pick a free one.
        handler.ConnectCallback = async (context, cancellationToken) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
            // The stream owns the socket, so closing the connection closes it too.
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        };
    }
    return new HttpClient(handler) { BaseAddress = server.BaseAddress };
}

// The three kinds of sign-in share this body; a device serial or a code travels in the email
// field.
static StringContent SignInBody(string email, string password) =>
    new(JsonSerializer.Serialize(new { client_id = "1", grant_type = "password", email, password }), Encoding.UTF8, "application/json");

// Returns the status instead of throwing, because 401 and 429 are expected answers for some
// callers. The body is read to its end so that the measured time covers the whole answer.
static async Task<HttpStatusCode> SignInStatusAsync(HttpClient http, string email, string password, CancellationToken cancellationToken)
{
    using var response = await http.PostAsync("/api/Token/login", SignInBody(email, password), cancellationToken);
    await response.Content.ReadAsByteArrayAsync(cancellationToken);
    return response.StatusCode;
}

// For setup, where a refused sign-in must stop the run: a failure status throws here instead of
// being counted.
static async Task<string> TokenAsync(HttpClient http, string email, string password)
{
    using var response = await http.PostAsync("/api/Token/login", SignInBody(email, password));
    response.EnsureSuccessStatusCode();
    return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("token").GetString()!;
}

static async Task<byte[]> GetBytesAsync(HttpClient http, string path, string token)
{
    using var request = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { Authorization = new("Bearer", token) } };
    using var response = await http.SendAsync(request);
    response.EnsureSuccessStatusCode();
    return await response.Content.ReadAsByteArrayAsync();
}

// Used in the timed loads. It reports a refusal as false rather than throwing, and the time
// includes receiving the full body.
static async Task<bool> IsJsonArrayAsync(HttpClient http, string path, string token, CancellationToken cancellationToken)
{
    // The token is set on the request, not on the client, since one client sends requests for
    // several identities.
    using var request = new HttpRequestMessage(HttpMethod.Get, path) { Headers = { Authorization = new("Bearer", token) } };
    using var response = await http.SendAsync(request, cancellationToken);
    var body = await response.Content.ReadAsByteArrayAsync(cancellationToken);
    // The first byte is enough to tell an answer from a refusal, without parsing on the client's side.
    return response.StatusCode == HttpStatusCode.OK && body.Length > 1 && body[0] == (byte)'[';
}
