using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Kelvora.Server.Tests;

public enum TestDatabase
{
    Sqlite,
    Postgres,
}

/// <summary>
/// A throwaway PostgreSQL server for the store tests: the one KELVORA_TEST_POSTGRES names (a connection string; "off"
/// for none), or
/// else a cluster made with initdb in a temporary folder, reached by its unix socket only and removed at exit. Where
/// neither is possible, <see cref="Unavailable"/> says why and the PostgreSQL runs are skipped.
/// </summary>
internal sealed class PostgresCluster
{
    private static readonly Lazy<PostgresCluster?> _shared = new(Start);

    private readonly string _adminConnection;

    private PostgresCluster(string adminConnection) => _adminConnection = adminConnection;

    public static PostgresCluster? Shared => _shared.Value;

    public static string Unavailable { get; private set; } = "";

    /// <summary>A new, empty database of its own; its connection string.</summary>
    public string CreateDatabase()
    {
        var name = "kelvora_test_" + Guid.NewGuid().ToString("N");
        Admin($"CREATE DATABASE {name}");
        return new NpgsqlConnectionStringBuilder(_adminConnection) { Database = name }.ConnectionString;
    }

    public void DropDatabase(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }

    private void Admin(string sql)
    {
        using var connection = new NpgsqlConnection(_adminConnection);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static PostgresCluster? Start()
    {
        var given = Environment.GetEnvironmentVariable("KELVORA_TEST_POSTGRES");
        if (given == "off")
        {
            return Skip("KELVORA_TEST_POSTGRES=off");
        }
        if (!string.IsNullOrEmpty(given))
        {
            return new PostgresCluster(given);
        }
        var bin = FindServerBinaries();
        if (bin is null)
        {
            return Skip("no PostgreSQL server binaries (initdb, pg_ctl) found");
        }
        var root = Directory.CreateTempSubdirectory("kelvora-pg-").FullName;
        var data = Path.Combine(root, "data");
        // initdb refuses to run as root: the cluster then belongs to the postgres account.
        var asPostgres = Environment.UserName == "root";
        if (asPostgres && Run("chown", "postgres", root) is { } chownError)
        {
            return Skip($"cannot hand the cluster folder to the postgres account: {chownError}");
        }
        var port = FreePort();
        var initdb = Path.Combine(bin, "initdb");
        var pgCtl = Path.Combine(bin, "pg_ctl");
        if (RunAs(asPostgres, initdb, "-D", data, "-U", "kelvora", "--auth=trust", "-E", "UTF8", "--no-sync", "--no-instructions") is { } initError)
        {
            return Skip($"initdb failed: {initError}");
        }
        if (RunAs(asPostgres, pgCtl, "-D", data, "-w", "-l", Path.Combine(root, "server.log"), "-o",
            $"-k {root} -p {port} -c listen_addresses='' -c fsync=off -c synchronous_commit=off -c max_connections=300", "start") is { } startError)
        {
            return Skip($"pg_ctl start failed: {startError}");
        }
        // The test host is ended soon after its last test: a detached shell stops the server and removes the folder.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var stop = $"{(asPostgres ? "runuser -u postgres -- " : "")}'{pgCtl}' -D '{data}' -m immediate stop >/dev/null 2>&1; rm -rf '{root}'";
            Process.Start(new ProcessStartInfo("setsid", ["sh", "-c", stop]) { UseShellExecute = false });
        };
        return new PostgresCluster(new NpgsqlConnectionStringBuilder
        {
            Host = root,
            Port = port,
            Username = "kelvora",
            Database = "postgres",
            MaxPoolSize = 20,
        }.ConnectionString);
    }

    private static PostgresCluster? Skip(string reason)
    {
        Unavailable = $"PostgreSQL store tests skipped: {reason}.";
        Console.Error.WriteLine(Unavailable);
        return null;
    }

    private static string? FindServerBinaries()
    {
        var versions = Directory.Exists("/usr/lib/postgresql") ? Directory.GetDirectories("/usr/lib/postgresql").Order().Reverse() : [];
        return versions.Select(v => Path.Combine(v, "bin")).FirstOrDefault(b => File.Exists(Path.Combine(b, "initdb")));
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? RunAs(bool asPostgres, string program, params string[] arguments) =>
        asPostgres ? Run("runuser", ["-u", "postgres", "--", program, .. arguments]) : Run(program, arguments);

    /// <summary>Runs a program to its end; null when it succeeded, otherwise what it said.</summary>
    private static string? Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/" };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : (error + output.Result).Trim();
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }
}
