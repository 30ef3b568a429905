using Microsoft.Data.Sqlite;

namespace DoughDash.Platform.Analytics;

/// <summary>One stored event as read back.</summary>
public sealed record StoredEvent(
    long Id, int Session, double Time, string Channel, string Name, string ParametersJson,
    string Fate, string Codes, string? Detail, string? Delivered);

/// <summary>Counts over the whole store.</summary>
public sealed record StoreSummary(
    long Total,
    int Sessions,
    IReadOnlyList<(string Channel, long Count)> PerChannel,
    IReadOnlyList<(string Channel, string Name, long Count)> PerName,
    IReadOnlyList<(string Channel, string Fate, long Count)> PerFate,
    IReadOnlyList<(string Channel, string Name, long Count)> AdAndRevenue,
    IReadOnlyList<(string Channel, string Name, string Fate, string Codes, string Detail, long Count)> NotAccepted);

/// <summary>
/// Reads <c>analytics.db</c> for a developer, read-only, while the game may still be writing it (the
/// write-ahead log lets both run). Every query is parameterised.
/// </summary>
public sealed class AnalyticsStoreReader : IDisposable
{
    private const string Columns = "id, session, time, channel, name, params, fate, codes, detail, delivered";
    private readonly SqliteConnection _connection;

    /// <summary>Opens the store at <paramref name="path"/>.</summary>
    /// <exception cref="FileNotFoundException">No store there yet.</exception>
    /// <exception cref="SqliteException">The file is not a readable store.</exception>
    public AnalyticsStoreReader(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no analytics store yet", path);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            _connection.Open();
            using var check = _connection.CreateCommand();
            check.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
            if (Convert.ToInt64(check.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) == 0)
                throw new InvalidDataException("the file holds no events table");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The latest <paramref name="count"/> events matching the filters, oldest first.</summary>
    /// <param name="name">Only events of this name (exact), when given.</param>
    /// <param name="notAcceptedOnly">Only events the service did not take as sent (dropped, changed, corrupted).</param>
    public IReadOnlyList<StoredEvent> Latest(int count, string? name = null, bool notAcceptedOnly = false)
    {
        using var command = _connection.CreateCommand();
        var where = new List<string>();
        if (name is not null)
        {
            where.Add("name = $name");
            command.Parameters.AddWithValue("$name", name);
        }
        if (notAcceptedOnly) where.Add("fate <> 'accepted'");
        command.CommandText = $"SELECT {Columns} FROM events" +
                              (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "") +
                              " ORDER BY id DESC LIMIT $count";
        command.Parameters.AddWithValue("$count", count);
        var rows = new List<StoredEvent>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                rows.Add(new StoredEvent(
                    reader.GetInt64(0), reader.GetInt32(1), reader.GetDouble(2), reader.GetString(3), reader.GetString(4),
                    reader.GetString(5), reader.GetString(6), reader.GetString(7),
                    reader.IsDBNull(8) ? null : reader.GetString(8), reader.IsDBNull(9) ? null : reader.GetString(9)));
            }
        }
        rows.Reverse();
        return rows;
    }

    /// <summary>Counts per channel, name and fate; the ad and revenue events; what the services did not take as sent.</summary>
    public StoreSummary Summarize()
    {
        var total = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM events"), System.Globalization.CultureInfo.InvariantCulture);
        var sessions = Convert.ToInt32(Scalar("SELECT COUNT(DISTINCT session) FROM events"), System.Globalization.CultureInfo.InvariantCulture);
        return new StoreSummary(
            total,
            sessions,
            Query("SELECT channel, COUNT(*) FROM events GROUP BY channel ORDER BY channel",
                r => (r.GetString(0), r.GetInt64(1))),
            Query("SELECT channel, name, COUNT(*) FROM events GROUP BY channel, name ORDER BY channel, COUNT(*) DESC, name",
                r => (r.GetString(0), r.GetString(1), r.GetInt64(2))),
            Query("SELECT channel, fate, COUNT(*) FROM events GROUP BY channel, fate ORDER BY channel, fate",
                r => (r.GetString(0), r.GetString(1), r.GetInt64(2))),
            // The ad events of the catalogue, the revenue reports and the adapters' interstitial counters.
            Query("SELECT channel, name, COUNT(*) FROM events WHERE name IN ('ad_impression', 'adImpressionCompleted', 'failToload') " +
                  "OR name LIKE 'AdmobInterShown%' GROUP BY channel, name ORDER BY channel, name",
                r => (r.GetString(0), r.GetString(1), r.GetInt64(2))),
            Query("SELECT channel, name, fate, codes, COALESCE(detail, ''), COUNT(*) FROM events WHERE fate <> 'accepted' " +
                  "GROUP BY channel, name, fate, codes, detail ORDER BY channel, COUNT(*) DESC, name",
                r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt64(5))));
    }

    public void Dispose() => _connection.Dispose();

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        return list;
    }
}
