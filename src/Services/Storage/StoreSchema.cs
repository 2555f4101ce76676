using System.Data;
using System.Globalization;
using System.Runtime.ExceptionServices;
using DbUp;
using DbUp.Engine;

namespace MintleSniper.Services.Storage;

/// <summary>A step of a store's schema: its version is the number its name starts with ("0004-...").</summary>
internal sealed record SchemaStep(string Name, IScript Script)
{
    public int Version { get; } = VersionOf(Name);

    public static SchemaStep Sql(string name, string sql) => new(name, new FixedScript(sql));

    /// <summary>The version a step's name gives, 0 for a name that does not start with one.</summary>
    public static int VersionOf(string name) =>
        int.TryParse(name.Split('-')[0], NumberStyles.None, CultureInfo.InvariantCulture, out var version) ? version : 0;

    private sealed class FixedScript(string sql) : IScript
    {
        public string ProvideScript(Func<IDbCommand> dbCommandFactory) => sql;
    }
}

/// <summary>
/// A store's versioned schema: DbUp runs the steps a database has not had, in one transaction, and keeps
/// their names in the store's own journal table. A database holding a step this build does not know is refused.
/// </summary>
internal sealed class StoreSchema(string what, string service, string startAfresh, string journal, IReadOnlyList<SchemaStep> steps)
{
    /// <summary>The store in words, for messages: "the wallet's database".</summary>
    public string What { get; } = what;

    /// <summary>What an operator does to start over instead of restoring the database.</summary>
    public string StartAfresh { get; } = startAfresh;

    public int Version { get; } = steps.Max(step => step.Version);

    public void Migrate(SqliteDatabase database, string connectionString)
    {
        // user_version mirrors the journal so that a build from before the journal refuses this file too.
        int marked;
        using (var connection = database.Connect())
        {
            marked = Convert.ToInt32(connection.Scalar(null, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        }

        var builder = DeployChanges.To.SqliteDatabase(connectionString).JournalToSqliteTable(journal);
        foreach (var step in steps)
        {
            builder.WithScript(step.Name, step.Script);
        }

        var upgrader = builder
            .WithTransaction()
            .WithVariablesDisabled()
            .LogToNowhere()
            .Build();
        var known = steps.Select(step => step.Name).ToHashSet(StringComparer.Ordinal);
        var unknown = upgrader.GetExecutedScripts().Where(name => !known.Contains(name)).ToList();
        var found = Math.Max(marked, unknown.Select(SchemaStep.VersionOf).DefaultIfEmpty(0).Max());
        if (found > Version)
        {
            throw new InvalidOperationException($"{database.Path} was written by a newer {service} (schema {found}); this one knows schema {Version}.");
        }

        if (unknown.Count > 0)
        {
            throw new InvalidOperationException($"{database.Path} has had schema step '{unknown[0]}', which this {service} does not know; start the service that wrote it.");
        }

        var result = upgrader.PerformUpgrade();
        if (!result.Successful)
        {
            ExceptionDispatchInfo.Throw(result.Error);
        }

        using var marking = database.Connect();
        marking.Execute(null, $"PRAGMA user_version = {Version.ToString(CultureInfo.InvariantCulture)};");
    }
}
