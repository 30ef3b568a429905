/*
 * Tests the SQLite-backed store of analytics events together with the command that prints them.
 * Records go into AnalyticsEventStore, which queues them for a background writer, so a test must
 * Flush or Dispose before it opens an AnalyticsStoreReader or runs EventsCommand on the same
 * directory. xUnit builds a new instance for each test, giving each its own temporary directory
 * and log sink. Many tests also check LostCount, because the store reports failures by counting
 * them and not by throwing.
 */
using DoughDash.App;
using DoughDash.Engine.Diagnostics;
using DoughDash.Platform.Analytics;
using DoughDash.Platform.Firebase;
using Microsoft.Data.Sqlite;
using Xunit;

namespace DoughDash.Tests.Platform;

public sealed class AnalyticsEventStoreTests : IDisposable
{
    /// <summary>
    /// An upper limit, not a delay: waits return as soon as the writer is done, so it costs time
    /// only when a test fails.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("dd-analytics-").FullName;
    private readonly MemorySink _log = new();

    public AnalyticsEventStoreTests() => Log.SetSinks(_log);

    public void Dispose()
    {
        Log.SetSinks();
        // Pooled connections keep the database file open, which on Windows would make deleting the
        // directory fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private string DbPath => Path.Combine(_dir, AnalyticsEventStore.FileName);

    /// <summary>
    /// Carries one text and one number parameter, so the stored JSON shows that the types survive:
    /// "3" keeps its quotes and 0.0005 has none.
    /// </summary>
    private static AnalyticsRecord Event(string name, double time = 1, EventFate fate = EventFate.Accepted, string codes = "",
        string? detail = null, string? delivered = null, string channel = AnalyticsChannel.Firebase) =>
        new(time, channel, name, [new Parameter("levNum", "3"), new Parameter("value", 0.0005)], fate, codes, detail, delivered);

    /// <summary>
    /// Opens a store, writes the records and closes it again, so each call counts as one session.
    /// Callers name the records argument to keep the default row limit, as a positional first
    /// argument would be taken for maxRows.
    /// </summary>
    private void Store(int maxRows = AnalyticsEventStore.DefaultMaxRows, params AnalyticsRecord[] records)
    {
        using var store = new AnalyticsEventStore(_dir, maxRows);
        foreach (var r in records) store.Record(r);
        Assert.True(store.Flush(Wait));
    }

    [Fact]
    public void Events_written_are_read_back_after_reopening_each_run_its_own_session()
    {
        Store(records: Event("levelStarted"));
        Store(records: [Event("levelCompleted", 2.5), Event("Enabling_Firebase_1_Phone A", 3, EventFate.Dropped, "2", "invalid event name", "error {...}")]);

        using var reader = new AnalyticsStoreReader(DbPath);
        var rows = reader.Latest(10);
        Assert.Equal(["levelStarted", "levelCompleted", "Enabling_Firebase_1_Phone A"], rows.Select(r => r.Name));
        // The first call to Store was session 1; both records of the second share session 2.
        Assert.Equal([1, 2, 2], rows.Select(r => r.Session));
        var dropped = rows[2];
        Assert.Equal(("Firebase", "dropped", "2", "invalid event name", "error {...}"),
            (dropped.Channel, dropped.Fate, dropped.Codes, dropped.Detail, dropped.Delivered));
        Assert.Equal("""{"levNum":"3","value":0.0005}""", rows[0].ParametersJson);
        Assert.Equal(2.5, rows[1].Time);
    }

    [Fact]
    public void A_burst_is_queued_at_once_and_fully_written_by_the_background_writer()
    {
        using (var store = new AnalyticsEventStore(_dir))
        {
            for (var i = 0; i < 10_000; i++) store.Record(Event("e" + i));
            Assert.True(store.Flush(Wait));
            // Nothing may be dropped to keep up: a burst faster than the writer has to wait in the
            // queue.
            Assert.Equal(0, store.LostCount);
        }
        using var reader = new AnalyticsStoreReader(DbPath);
        Assert.Equal(10_000, reader.Summarize().Total);
        // In the order handed in.
        Assert.Equal(Enumerable.Range(9_936, 64).Select(i => "e" + i), reader.Latest(64).Select(e => e.Name));
    }

    [Fact]
    public void Records_from_other_threads_and_past_a_full_ring_are_all_written_each_thread_in_its_order()
    {
        // A ring of two slots is full almost at once, so nearly all records have to take the path
        // for a full ring, while two other threads record at the same time.
        using (var store = new AnalyticsEventStore(_dir, AnalyticsEventStore.DefaultMaxRows, ringCapacity: 2))
        {
            store.Record(Event("main-0"));
            var others = Enumerable.Range(0, 2).Select(t => new Thread(() =>
            {
                for (var i = 0; i < 2_000; i++) store.Record(Event($"t{t}-{i}"));
            })).ToArray();
            foreach (var thread in others) thread.Start();
            for (var i = 1; i < 5_000; i++) store.Record(Event("main-" + i));
            foreach (var thread in others) thread.Join();
            Assert.True(store.Flush(Wait));
            Assert.Equal(0, store.LostCount);
        }
        using var reader = new AnalyticsStoreReader(DbPath);
        var names = reader.Latest(10_000).Select(e => e.Name).ToList();
        // 5,000 from the test's thread and 2,000 from each of the two others. The reader's limit
        // of 10,000 is above that, so extra rows would show up too.
        Assert.Equal(9_000, names.Count);
        // Order is promised within a thread and not between threads, so each prefix is filtered
        // out and compared by itself.
        foreach (var (prefix, count) in new[] { ("main-", 5_000), ("t0-", 2_000), ("t1-", 2_000) })
            Assert.Equal(Enumerable.Range(0, count).Select(i => prefix + i), names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)));
    }

    [Fact]
    public void Records_racing_the_close_are_written_or_counted_lost_never_left_pending()
    {
        var store = new AnalyticsEventStore(_dir);
        var recorder = new Thread(() =>
        {
            for (var i = 0; i < 20_000; i++) store.Record(Event("e" + i));
        });
        recorder.Start();
        // Lets the recorder get going, so that Dispose is likely to land in the middle of its
        // loop. The final check holds wherever it lands.
        Thread.Sleep(1);
        store.Dispose();
        recorder.Join();
        // The recorder may still hand in records after Dispose has returned; these must also leave
        // the pending count, either as written or as lost.
        Assert.True(SpinWait.SpinUntil(() => store.PendingCount == 0, Wait));
        using var reader = new AnalyticsStoreReader(DbPath);
        // The split between the two varies from run to run, but the sum must be exact: no record
        // may vanish or be counted twice.
        Assert.Equal(20_000, reader.Summarize().Total + store.LostCount);
    }

    [Fact]
    public void Old_rows_are_pruned_past_the_stated_size_keeping_the_latest()
    {
        // Of e0 to e1199 the last 100 stay, so the oldest row left is e1100.
        Store(100, Enumerable.Range(0, 1_200).Select(i => Event("e" + i)).ToArray());
        Store(100); // opening prunes too
        using var reader = new AnalyticsStoreReader(DbPath);
        var rows = reader.Latest(1_000);
        Assert.Equal(100, rows.Count);
        Assert.Equal("e1100", rows[0].Name);
        Assert.Equal("e1199", rows[^1].Name);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("foreign table")]
    public void An_unusable_file_is_moved_aside_with_one_line_and_a_new_store_started(string kind)
    {
        if (kind == "garbage")
        {
            // Not a SQLite file at all, so reading it as a database fails.
            File.WriteAllText(DbPath, new string('x', 5000));
        }
        else
        {
            // A valid database whose events table has other columns, so the file opens but doesn't
            // fit the store. Pooling is off so that the handle is released at the end of the
            // block, before the store has to move the file.
            using var c = new SqliteConnection($"Data Source={DbPath};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE events(x INTEGER)";
            cmd.ExecuteNonQuery();
        }
        Store(records: Event("levelStarted"));

        // The old file is kept under a numbered name rather than deleted, and the new store takes
        // over the usual path.
        Assert.True(File.Exists(DbPath + ".damaged-1"));
        Assert.Single(_log.Lines, l => l.Message.Contains("moved it aside to analytics.db.damaged-1", StringComparison.Ordinal));
        using var reader = new AnalyticsStoreReader(DbPath);
        Assert.Equal("levelStarted", Assert.Single(reader.Latest(5)).Name);
    }

    [Fact]
    public void Names_with_quotes_are_stored_as_data_not_as_sql()
    {
        // Would break out of a statement that pasted the name between quotes. The reader's name
        // filter gets the same text, so both writing and querying have to pass it as a parameter.
        Store(records: Event("x'); DROP TABLE events; --"));
        using var reader = new AnalyticsStoreReader(DbPath);
        Assert.Equal("x'); DROP TABLE events; --", Assert.Single(reader.Latest(5, name: "x'); DROP TABLE events; --")).Name);
    }

    [Fact]
    public void A_store_that_cannot_write_counts_its_losses_and_never_throws()
    {
        var blocked = Path.Combine(_dir, "blocked");
        // A file in place of the directory makes opening fail whatever rights the test runs with.
        File.WriteAllText(blocked, "a file where the directory should be");
        using var store = new AnalyticsEventStore(blocked);
        // Returns true once the attempt to open is over, even if it failed. Flush likewise
        // succeeds because the record has been counted as lost and nothing is pending.
        Assert.True(store.WaitUntilOpen(Wait));
        store.Record(Event("e"));
        Assert.True(store.Flush(Wait));
        Assert.True(store.Failed);
        Assert.Equal(1, store.LostCount);
        // One line for the whole failure, so a broken store doesn't flood the log.
        Assert.Single(_log.Lines, l => l.Message.StartsWith("analytics store: cannot write", StringComparison.Ordinal));
    }

    // ---------------- the events command ----------------

    private (int Code, string Out, string Err) Events(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The directory is added after the test's own options, so the command reads this test's
        // store.
        var code = EventsCommand.Run([.. args, "--data-dir", _dir], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// One session of five records: one for ByteBrew and four for Firebase, of which one is dropped
    /// and one changed. The counts, row numbers and times in the tests below depend on this list
    /// and its order.
    /// </summary>
    private void StoreAGame() => Store(records:
    [
        Event("levelStarted", 1, channel: AnalyticsChannel.ByteBrew, delivered: "levNum=3;value=;"),
        Event("Enabling_Firebase_1_Phone A", 1.5, EventFate.Dropped, "2", "invalid event name", "error {firebase_error=2}"),
        Event("adImpressionCompleted", 4, EventFate.Changed, "3", "invalid parameter name 'adType '", "{firebase_error=3}"),
        Event("ad_impression", 4.1),
        Event("levelCompleted", 9),
    ]);

    [Fact]
    public void Last_prints_the_latest_events_oldest_first()
    {
        StoreAGame();
        var (code, output, _) = Events("--last", "2");
        Assert.Equal(0, code);
        // Rows 4 and 5 are the last two stored. Line endings are normalised because the writer
        // uses the platform's own.
        Assert.Equal(
            "#4 s1 4.10s Firebase ad_impression {levNum=3, value=0.0005} accepted\n" +
            "#5 s1 9.00s Firebase levelCompleted {levNum=3, value=0.0005} accepted\n", output.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Dropped_and_name_select_what_the_developer_asks_for()
    {
        StoreAGame();
        var dropped = Events("--dropped").Out;
        Assert.Contains("Enabling_Firebase_1_Phone A {levNum=3, value=0.0005} dropped [2]: invalid event name -> error {firebase_error=2}", dropped);
        // This event was changed, not dropped, but the option covers it too: it selects whatever
        // didn't go through as sent.
        Assert.Contains("adImpressionCompleted", dropped);
        Assert.DoesNotContain("levelCompleted", dropped);
        var named = Events("--name", "levelCompleted").Out;
        Assert.Single(named.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no matching events", Events("--name", "nothing").Out);
    }

    [Fact]
    public void Summary_counts_channels_names_fates_ad_events_and_what_was_dropped()
    {
        StoreAGame();
        var (code, output, _) = Events("--summary");
        Assert.Equal(0, code);
        Assert.Contains("5 events over 1 session(s)", output);
        Assert.Matches(@"Firebase\s+4", output);
        Assert.Matches(@"Firebase\s+dropped\s+1", output);
        // Cuts the output at the heading, since the same names also appear in the tables above it
        // and would satisfy the checks there.
        var ads = output[output.IndexOf("ad and revenue events:", StringComparison.Ordinal)..];
        Assert.Matches(@"Firebase\s+ad_impression\s+1", ads);
        Assert.Matches(@"Firebase\s+adImpressionCompleted\s+1", ads);
        Assert.Matches(@"Enabling_Firebase_1_Phone A\s+1  dropped \[2\]: invalid event name", output);
    }

    [Theory]
    [InlineData("--last")]
    [InlineData("--last", "0")]
    [InlineData("--last", "x")]
    [InlineData("--name")]
    [InlineData("--bogus")]
    [InlineData("--summary", "--last", "5")]
    public void Bad_options_print_the_usage_on_stderr_and_exit_2(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Runs without a data directory of its own, as the options must be refused before anything
        // is read. Asking for a summary and a row count together is an error too, not a case of
        // one winning.
        Assert.Equal(2, EventsCommand.Run(args, output, error));
        Assert.Contains("usage: dough-dash events", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("--name", "--name needs an event name")]
    [InlineData("--last", "--last needs a whole number")]
    public void An_option_in_place_of_a_value_is_reported_as_the_missing_value(string flag, string line)
    {
        var error = new StringWriter();
        // The next argument is itself an option, so it must not be taken as the value; otherwise
        // the event name would become "--data-dir" and the path a stray argument.
        Assert.Equal(2, EventsCommand.Run([flag, "--data-dir", _dir], new StringWriter(), error));
        Assert.StartsWith($"dough-dash events: {line}", error.ToString());
    }

    [Fact]
    public void A_query_of_a_directory_that_does_not_exist_leaves_none_behind()
    {
        var missing = Path.Combine(_dir, "typo");
        var output = new StringWriter();
        // A missing store is an ordinary empty result with exit code 0, and looking for it must
        // not create the directory.
        Assert.Equal(0, EventsCommand.Run(["--data-dir", missing], output, new StringWriter()));
        Assert.Contains("no events stored yet", output.ToString());
        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void Without_a_store_or_with_a_damaged_one_the_command_says_so_in_one_line()
    {
        Assert.Contains("no events stored yet", Events().Out);
        File.WriteAllText(DbPath, "not a database at all, just text that is long enough to be a header....");
        var (code, _, err) = Events("--summary");
        // A damaged file gives 1, apart from the 2 for wrong usage, so a script can tell them
        // apart. The query reports the damage and leaves moving the file aside to the store.
        Assert.Equal(1, code);
        Assert.StartsWith("dough-dash events: cannot read", err);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
