using Microsoft.Data.Sqlite;
using Npgsql;
using Strikeclock.TestSupport;

namespace Strikeclock.SheetService.Tests;

/// <summary>A database a service under test runs on, and a direct look at what it stored.</summary>
public abstract class TestDatabase
{
    /// <summary>The settings that point the service at this database.</summary>
    public abstract IDictionary<string, string?> Settings { get; }

    /// <summary>The stored rows of a sheet, in order, read straight from the tables.</summary>
    public abstract Task<List<string>> StoredRows(string spreadsheet, string sheet);

    protected const string RowsQuery = "SELECT data FROM sheet_rows WHERE spreadsheet = @s AND sheet = @n ORDER BY id";
}

public sealed class SqliteTestDatabase(string path) : TestDatabase
{
    public override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Sheet:SqlitePath"] = path };

    public override async Task<List<string>> StoredRows(string spreadsheet, string sheet)
    {
        await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var cmd = new SqliteCommand(RowsQuery, connection);
        cmd.Parameters.AddWithValue("@s", spreadsheet);
        cmd.Parameters.AddWithValue("@n", sheet);
        var rows = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add(reader.GetString(0));
        return rows;
    }
}

public sealed class PostgresTestDatabase(string connectionString) : TestDatabase
{
    public string ConnectionString => connectionString;

    public override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["ConnectionStrings:Sheet"] = connectionString };

    public override async Task<List<string>> StoredRows(string spreadsheet, string sheet)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var cmd = new NpgsqlCommand(RowsQuery, connection);
        cmd.Parameters.AddWithValue("s", spreadsheet);
        cmd.Parameters.AddWithValue("n", sheet);
        var rows = new List<string>();
        await using var reader = await cmd.ExecuteReaderAsync();
        while (await reader.ReadAsync()) rows.Add(reader.GetString(0));
        return rows;
    }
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
