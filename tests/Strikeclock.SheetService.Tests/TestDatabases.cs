using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Strikeclock.TestSupport;

namespace Strikeclock.SheetService.Tests;

/// <summary>A database a service under test runs on, and a direct look at what it stored.</summary>
public abstract class TestDatabase
{
    /// <summary>The settings that point the service at this database.</summary>
    public abstract IDictionary<string, string?> Settings { get; }

    protected abstract DbConnection Connect(bool write = false);

    /// <summary>Statements that make the database refuse any row whose data contains <paramref name="marker"/>.</summary>
    public abstract string[] RefuseRowsWith(string marker);

    /// <summary>Runs statements straight on the database, beside the service (one transaction each).</summary>
    public async Task Execute(params string[] statements)
    {
        await using var connection = Connect(write: true);
        await connection.OpenAsync();
        foreach (var sql in statements)
        {
            await using var cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            await cmd.ExecuteNonQueryAsync();
        }
    }

    /// <summary>The stored rows of a sheet, in order, read straight from the tables.</summary>
    public async Task<List<string>> StoredRows(string spreadsheet, string sheet)
    {
        await using var connection = Connect();
        await connection.OpenAsync();
        await using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT data FROM sheet_rows WHERE spreadsheet = @s AND sheet = @n ORDER BY id";
        foreach (var (name, value) in new[] { ("s", spreadsheet), ("n", sheet) })
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        var rows = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add(reader.GetString(0));
        return rows;
    }
}

public sealed class SqliteTestDatabase(string path) : TestDatabase
{
    public override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Sheet:SqlitePath"] = path };

    protected override DbConnection Connect(bool write = false) => new SqliteConnection(new SqliteConnectionStringBuilder
    {
        DataSource = path, Mode = write ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 60,
    }.ToString());

    public override string[] RefuseRowsWith(string marker) =>
    [
        $"CREATE TRIGGER refuse_rows BEFORE INSERT ON sheet_rows WHEN instr(NEW.data, '{marker}') > 0 BEGIN SELECT RAISE(ABORT, 'row refused'); END",
    ];
}

public sealed class PostgresTestDatabase(string connectionString) : TestDatabase
{
    public override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["ConnectionStrings:Sheet"] = connectionString };

    protected override DbConnection Connect(bool write = false) => new NpgsqlConnection(connectionString);

    public override string[] RefuseRowsWith(string marker) =>
    [
        $"CREATE FUNCTION refuse_rows() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF strpos(NEW.data, '{marker}') > 0 THEN RAISE EXCEPTION 'row refused'; END IF; RETURN NEW; END $$",
        "CREATE TRIGGER refuse_rows BEFORE INSERT ON sheet_rows FOR EACH ROW EXECUTE FUNCTION refuse_rows()",
    ];
}

/// <summary>
/// One throwaway PostgreSQL server for all tests that need one, started on first use. Where none can be had the
/// tests skip with the reason, unless STRIKECLOCK_REQUIRE_POSTGRES=1 (CI), where that is a failure.
/// </summary>
public sealed class PostgresServer : IDisposable
{
    public const string RequiredVariable = "STRIKECLOCK_REQUIRE_POSTGRES";
    private readonly Lazy<PostgresCluster> _cluster = new(PostgresCluster.Start, LazyThreadSafetyMode.ExecutionAndPublication);

    public static bool Required => Environment.GetEnvironmentVariable(RequiredVariable) == "1";

    /// <summary>A new empty database on the shared server; skips the calling test where there is no server.</summary>
    public PostgresTestDatabase CreateDatabase()
    {
        var why = PostgresCluster.WhyUnavailable();
        if (why != null && !Required) throw new SkipException("No PostgreSQL for these tests: " + why);
        return new PostgresTestDatabase(_cluster.Value.CreateDatabase());
    }

    public void Dispose()
    {
        if (_cluster.IsValueCreated) _cluster.Value.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class PostgresCollection : ICollectionFixture<PostgresServer>
{
    public const string Name = "PostgreSQL";
}
