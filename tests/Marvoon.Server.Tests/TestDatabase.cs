using Npgsql;

namespace Marvoon.Server.Tests;

/// <summary>
/// The database engine of this test run: SQLite by default; PostgreSQL when MARVOON_TEST_POSTGRES
/// names a cluster (`.ci/with-postgres` starts one), each server then getting a fresh database.
/// </summary>
public static class TestDatabase
{
    public const string Variable = "MARVOON_TEST_POSTGRES";

    public static string? Postgres => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static bool IsPostgres => Postgres is not null;

    /// <summary>A new empty database on the test cluster; its connection string.</summary>
    public static string Create()
    {
        var name = "marvoon_test_" + Guid.NewGuid().ToString("N");
        using (var admin = new NpgsqlConnection(Postgres))
        {
            admin.Open();
            using var create = new NpgsqlCommand("CREATE DATABASE " + name, admin);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(Postgres) { Database = name }.ConnectionString;
    }

    public static void Drop(string connectionString)
    {
        NpgsqlConnection.ClearAllPools();
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var admin = new NpgsqlConnection(Postgres);
        admin.Open();
        using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", admin);
        drop.ExecuteNonQuery();
    }
}

/// <summary>A test that needs PostgreSQL (several nodes on one database): skipped, saying so, in a SQLite run.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabase.IsPostgres) Skip = "needs PostgreSQL: run under .ci/with-postgres";
    }
}
