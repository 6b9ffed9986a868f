/*
 * Runs a private PostgreSQL server for tests. The constructor does the whole setup: it finds the
 * tools, makes the folder, takes a port, runs initdb and calls Start. Missing tools, a missing
 * user or a failed initdb or start end up in SkipReason, so a test must check that before calling
 * NewDatabase or Restart. Dispose uses the same state to tell how far the setup came.
 */
using System.Diagnostics;
using Npgsql;

namespace Stonefox.Board.Tests.Support;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: made with initdb in a temporary folder, started with pg_ctl on
/// a free loopback port, gone at the end. PostgreSQL refuses to run as root, so under root its tools run as the
/// unprivileged "postgres" user. When the tools are missing, <see cref="SkipReason"/> says so.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string? _bin, _dir;
    private readonly bool _asPostgres;
    private int _databases;

    public int Port { get; }
    public string? SkipReason { get; }

    public PostgresCluster()
    {
        _bin = FindBin();
        if (_bin is null)
        {
            SkipReason = "PostgreSQL's initdb and pg_ctl are not installed (Debian: apt-get install postgresql)";
            return;
        }
        _asPostgres = Environment.UserName == "root";
        // The account is not known to exist yet, so this cannot go through runuser; id exits
        // non-zero for an unknown user.
        if (_asPostgres && Run("id", ["-u", "postgres"], asPostgres: false).Code != 0)
        {
            SkipReason = "running as root and there is no \"postgres\" user to run PostgreSQL as";
            return;
        }
        _dir = Directory.CreateTempSubdirectory("stonefox-pg-").FullName;
        // The temporary folder is open to its owner alone, so initdb running as postgres could not
        // write there without this.
        if (_asPostgres) Run("chown", ["postgres", _dir], asPostgres: false);
        Port = Programs.FreePort();
        var init = Run(Path.Combine(_bin, "initdb"), ["-D", Data, "-U", "postgres", "-A", "trust", "--no-sync", "-E", "UTF8"]);
        if (init.Code != 0)
        {
            SkipReason = "initdb failed: " + init.Output.Trim();
            return;
        }
        if (Start() is { } why) SkipReason = why;
    }

    private string Data => Path.Combine(_dir!, "data");

    public string AdminConnection => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Pooling=false;Timeout=10";

    /// <summary>A database of its own for one test, and its connection string.</summary>
    public string NewDatabase()
    {
        // The atomic counter gives parallel tests different names, such as board_1_4242 and
        // board_2_4242 in process 4242. With only lowercase letters, digits and underscores, the
        // name needs no quoting in the SQL.
        string name = $"board_{Interlocked.Increment(ref _databases)}_{Environment.ProcessId}";
        using var conn = new NpgsqlConnection(AdminConnection);
        conn.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
        cmd.ExecuteNonQuery();
        return $"Host=127.0.0.1;Port={Port};Username=postgres;Database={name};Timeout=5";
    }

    private string? Start()
    {
        // Without -l the server would inherit the redirected pipes and hold them open, and Run
        // would wait for their end as long as the server lives.
        var r = Run(Path.Combine(_bin!, "pg_ctl"), ["-D", Data, "-l", Path.Combine(_dir!, "log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {_dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"]);
        return r.Code == 0 ? null : "pg_ctl start failed: " + r.Output.Trim() + ReadLog();
    }

    /// <summary>Restarts the server as an operator would (connections cut, the data kept).</summary>
    public void Restart()
    {
        // Port and data folder stay the same, so connection strings handed out earlier work again
        // afterwards.
        var r = Run(Path.Combine(_bin!, "pg_ctl"), ["-D", Data, "-m", "fast", "-w", "-t", "60", "stop"]);
        if (r.Code != 0) throw new InvalidOperationException("pg_ctl stop failed: " + r.Output);
        if (Start() is { } why) throw new InvalidOperationException(why);
    }

    private string ReadLog()
    {
        try { return "\n" + File.ReadAllText(Path.Combine(_dir!, "log")); }
        catch (IOException) { return ""; }
    }

    private static string? FindBin()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "pg_ctl")) && File.Exists(Path.Combine(dir, "initdb"))) return dir;
        if (!Directory.Exists("/usr/lib/postgresql")) return null;
        // The paths sort as strings, so 16/bin is taken ahead of 15/bin.
        return Directory.EnumerateDirectories("/usr/lib/postgresql").Select(v => Path.Combine(v, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "pg_ctl"))).OrderDescending().FirstOrDefault();
    }

    private (int Code, string Output) Run(string exe, string[] args, bool? asPostgres = null)
    {
        // A null asPostgres means the constructor's choice applies. The working directory is one
        // the postgres user can enter, wherever the tests run.
        var psi = new ProcessStartInfo((asPostgres ?? _asPostgres) ? "runuser" : exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = "/",
        };
        if (asPostgres ?? _asPostgres)
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add("postgres");
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained at once; read in turn, a child that fills the second would block
        // and never close the first.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    public void Dispose()
    {
        if (_bin is null || _dir is null) return;
        // A null SkipReason means the server came up. Immediate mode skips the shutdown
        // checkpoint, which is wasted on data about to be deleted.
        if (SkipReason is null) Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
