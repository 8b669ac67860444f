using System.Data.Common;
using System.Reflection;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace VellumarAR.Server.Data;

public enum DatabaseProvider { Sqlite, Postgres }

/// <summary>
/// The server's store: an SQLite file (the default) or a PostgreSQL database. Every statement is parameterised:
/// outside text never becomes SQL. Statements are written once with "$name" parameters; on PostgreSQL they are
/// sent as "@name". A connection per request; both drivers pool them.
/// </summary>
public sealed class Database
{
    // Any fixed number: the instances of one installation serialise their migrations and seeding on it.
    const long StartupLock = 0x56454c4c554d4152;
    readonly string connectionString;

    /// <summary>An SQLite file.</summary>
    public Database(string path) : this(DatabaseProvider.Sqlite, SqliteConnectionString(path)) => Path = path;

    public Database(DatabaseProvider provider, string connectionString)
    {
        Provider = provider;
        this.connectionString = connectionString;
        if (provider == DatabaseProvider.Sqlite) Path ??= new SqliteConnectionStringBuilder(connectionString).DataSource;
    }

    public DatabaseProvider Provider { get; }

    /// <summary>The SQLite file; null on PostgreSQL.</summary>
    public string? Path { get; }

    static string SqliteConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Cache = SqliteCacheMode.Default,
        Pooling = true,
    }.ToString();

    public static DatabaseProvider ParseProvider(string? name) => (name ?? "").Trim().ToLowerInvariant() switch
    {
        "" or "sqlite" => DatabaseProvider.Sqlite,
        "postgres" or "postgresql" => DatabaseProvider.Postgres,
        _ => throw new InvalidOperationException($"Database:Provider \"{name}\" is not known: use sqlite or postgres"),
    };

    public async Task<DbConnection> OpenAsync()
    {
        if (Provider == DatabaseProvider.Postgres)
        {
            var pg = new NpgsqlConnection(connectionString);
            await pg.OpenAsync();
            return pg;
        }
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync();
        using var pragma = c.CreateCommand();
        pragma.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 5000;";
        await pragma.ExecuteNonQueryAsync();
        return c;
    }

    public static DbCommand Command(DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        var postgres = c is NpgsqlConnection;
        var cmd = c.CreateCommand();
        cmd.CommandText = postgres ? ForPostgres(sql) : sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = postgres ? name.TrimStart('$', '@', ':') : name;
            // Flags are stored as 0/1 on both engines.
            p.Value = value switch { null => DBNull.Value, bool b => b ? 1 : 0, _ => value };
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>A command inside a transaction (SQLite wants the transaction named on each command).</summary>
    public static DbCommand Command(DbTransaction tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Command(tx.Connection!, sql, args);
        cmd.Transaction = tx;
        return cmd;
    }

    /// <summary>"$name" parameters as "@name", leaving quoted text and identifiers alone.</summary>
    internal static string ForPostgres(string sql)
    {
        var b = new StringBuilder(sql.Length);
        char? quote = null;
        for (var i = 0; i < sql.Length; i++)
        {
            var ch = sql[i];
            if (quote is not null)
            {
                if (ch == quote) quote = null;
                b.Append(ch);
            }
            else if (ch is '\'' or '"')
            {
                quote = ch;
                b.Append(ch);
            }
            else if (ch == '$' && i + 1 < sql.Length && (char.IsLetter(sql[i + 1]) || sql[i + 1] == '_'))
            {
                b.Append('@');
            }
            else b.Append(ch);
        }
        return b.ToString();
    }

    public async Task<int> ExecuteAsync(string sql, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public async Task<object?> ScalarAsync(string sql, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    public async Task<List<T>> QueryAsync<T>(string sql, Func<DbDataReader, T> map, params (string, object?)[] args)
    {
        await using var c = await OpenAsync();
        await using var cmd = Command(c, sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<T>();
        while (await r.ReadAsync()) list.Add(map(r));
        return list;
    }

    /// <summary>A 0/1 column (or a boolean expression, which PostgreSQL returns as a boolean) as a flag.</summary>
    public static bool Flag(DbDataReader r, int i) => r.GetValue(i) switch
    {
        bool b => b,
        var v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) != 0,
    };

    public static bool IsUniqueViolation(Exception e) =>
        e is SqliteException { SqliteErrorCode: 19 } || e is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A transaction that no other instance of the installation runs at the same time (PostgreSQL: an advisory
    /// lock; SQLite: the write lock, taken at the start).
    /// </summary>
    public async Task<(DbConnection Connection, DbTransaction Transaction)> BeginExclusiveAsync()
    {
        var c = await OpenAsync();
        var tx = await c.BeginTransactionAsync();
        if (Provider == DatabaseProvider.Postgres)
        {
            await using var lockCmd = Command(tx, "SELECT pg_advisory_xact_lock($k)", ("$k", StartupLock));
            await lockCmd.ExecuteNonQueryAsync();
        }
        return (c, tx);
    }

    /// <summary>Applies the numbered scripts not yet applied, each once, and records them in schema_migrations.</summary>
    public async Task<IReadOnlyList<int>> MigrateAsync()
    {
        if (Provider == DatabaseProvider.Sqlite)
        {
            await using var c = await OpenAsync();
            await using var wal = Command(c, "PRAGMA journal_mode = WAL;");
            await wal.ExecuteNonQueryAsync();
        }
        var applied = new List<int>();
        var (conn, tx) = await BeginExclusiveAsync();
        await using (conn)
        await using (tx)
        {
            await using (var create = Command(tx,
                "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at TEXT NOT NULL)"))
                await create.ExecuteNonQueryAsync();
            var done = new HashSet<long>();
            await using (var read = Command(tx, "SELECT version FROM schema_migrations"))
            await using (var r = await read.ExecuteReaderAsync())
                while (await r.ReadAsync()) done.Add(Convert.ToInt64(r.GetValue(0), System.Globalization.CultureInfo.InvariantCulture));
            foreach (var m in Migrations.For(Provider).Where(m => !done.Contains(m.Version)))
            {
                await using (var run = Command(tx, m.Sql)) await run.ExecuteNonQueryAsync();
                await using (var record = Command(tx, "INSERT INTO schema_migrations (version, name, applied_at) VALUES ($v, $n, $t)",
                    ("$v", m.Version), ("$n", m.Name), ("$t", Now())))
                    await record.ExecuteNonQueryAsync();
                applied.Add(m.Version);
            }
            await tx.CommitAsync();
        }
        return applied;
    }

    /// <summary>Kept for callers of the first data layer: the same as <see cref="MigrateAsync"/>.</summary>
    public Task CreateSchemaAsync() => MigrateAsync();
}

/// <summary>
/// The scripts under Data/Migrations: "NNNN_name.sql" for both engines, or "NNNN_name.sqlite.sql" and
/// "NNNN_name.postgres.sql" where the SQL differs.
/// </summary>
public static class Migrations
{
    public sealed record Script(int Version, string Name, string Sql);

    public static IReadOnlyList<Script> For(DatabaseProvider provider)
    {
        var engine = provider == DatabaseProvider.Postgres ? "postgres" : "sqlite";
        var asm = Assembly.GetExecutingAssembly();
        var scripts = new SortedDictionary<int, (string Name, string Sql, bool Specific)>();
        foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith("migrations/", StringComparison.Ordinal)))
        {
            var file = res["migrations/".Length..];
            var parts = file[..^".sql".Length].Split('.');
            if (parts.Length > 2 || (parts.Length == 2 && parts[1] != "sqlite" && parts[1] != "postgres"))
                throw new InvalidOperationException($"Migration {file}: name it NNNN_name.sql or NNNN_name.<engine>.sql");
            if (parts.Length == 2 && parts[1] != engine) continue;
            var us = parts[0].IndexOf('_');
            var version = int.Parse(parts[0][..us], System.Globalization.CultureInfo.InvariantCulture);
            using var s = new StreamReader(asm.GetManifestResourceStream(res)!);
            var specific = parts.Length == 2;
            if (scripts.TryGetValue(version, out var had) && had.Specific == specific)
                throw new InvalidOperationException($"Migration {version} is given twice");
            if (!scripts.TryGetValue(version, out had) || specific) scripts[version] = (parts[0][(us + 1)..], s.ReadToEnd(), specific);
        }
        return scripts.Select(kv => new Script(kv.Key, kv.Value.Name, kv.Value.Sql)).ToList();
    }
}
