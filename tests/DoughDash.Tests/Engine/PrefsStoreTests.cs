/*
 * Exercises the preference store against real files: typed reads and writes, saving, damaged
 * files, the one-store-per-directory rule, failing disks and a writer killed partway.
 * DataDirectoryFixture gives a test its own directory and captures the log, and the two test
 * classes build on it. Most tests follow one path: prepare or write prefs.json, open a
 * JsonPreferenceStore, dispose it, then open a second one to see what really reached the disk. The
 * order matters, because an open store holds its directory and Dispose is what writes pending
 * values and lets the directory go. FakeClock stands in for time where retry delays count.
 */
using System.Diagnostics;
using System.Reflection;
using DoughDash.Engine.Diagnostics;
using DoughDash.Engine.Prefs;
using Xunit;

namespace DoughDash.Tests.Engine;

/// <summary>A fresh data directory per test, removed afterwards; log lines are captured.</summary>
public abstract class DataDirectoryFixture : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row of a theory also
    /// gets its own GUID-named directory and cannot see another row's files.
    /// </summary>
    protected readonly string Dir = Path.Combine(Path.GetTempPath(), "dough-dash-tests", Guid.NewGuid().ToString("N"));
    protected readonly MemorySink LogLines = new();

    /// <summary>
    /// The directory exists before the test body runs, so a test can plant a prefs.json before it
    /// opens a store. The sink is in place by then too, so lines logged while a store opens are
    /// captured.
    /// </summary>
    protected DataDirectoryFixture()
    {
        Directory.CreateDirectory(Dir);
        Log.SetSinks(LogLines);
    }

    protected string PrefsFile => Path.Combine(Dir, JsonPreferenceStore.FileName);

    /// <summary>
    /// Matches whole files moved aside and copies kept aside alike; both carry the same name
    /// pattern.
    /// </summary>
    protected string[] CorruptFiles() => Directory.GetFiles(Dir, "prefs.corrupt-*.json");

    /// <summary>
    /// The sinks are static state, so they are cleared even though the directory may stay behind:
    /// an IOException while deleting does not fail a test that has passed.
    /// </summary>
    public void Dispose()
    {
        Log.SetSinks();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A test that opens the same directory twice must dispose the first store before the second opens,
/// hence the inner using blocks; otherwise the second constructor throws.
/// </summary>
public sealed class PrefsStoreTests : DataDirectoryFixture
{
    /// <summary>
    /// Names rather than instances, because the JSON store needs the directory of the test instance
    /// that is running.
    /// </summary>
    public static TheoryData<string> Stores => new() { "memory", "json" };

    private IPreferenceStore Open(string kind) => kind == "memory" ? new MemoryPreferenceStore() : new JsonPreferenceStore(Dir);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Reads_give_the_default_when_absent_or_of_another_type(string kind)
    {
        var store = Open(kind);
        try
        {
            Assert.Equal(7, store.GetInt("Missing", 7));
            Assert.Equal(2.5f, store.GetFloat("Missing", 2.5f));
            Assert.Equal("d", store.GetString("Missing", "d"));
            Assert.False(store.HasKey("Missing"));

            store.SetInt("I", 3);
            store.SetFloat("F", 1.5f);
            store.SetString("S", "text");
            Assert.Equal(3, store.GetInt("I"));
            // The stored int 3 is not converted to 3.0: a read of another type counts as absent
            // and gives the caller's default.
            Assert.Equal(-1f, store.GetFloat("I", -1f));
            Assert.Equal("d", store.GetString("I", "d"));
            Assert.Equal(-1, store.GetInt("F", -1));
            Assert.Equal(-1, store.GetInt("S", -1));
            Assert.Equal(-1f, store.GetFloat("S", -1f));

            // A later write of another type replaces the value and its type.
            store.SetString("I", "now text");
            // The int 3 written earlier must be gone, not merely hidden behind the new string; a
            // name holds one value of one type.
            Assert.Equal(0, store.GetInt("I", 0));
            Assert.Equal("now text", store.GetString("I"));
        }
        finally { (store as IDisposable)?.Dispose(); }
    }

    /// <summary>
    /// Edges of the float format: the smallest subnormals, both zeros, the extremes, and 16777217f,
    /// which is 2^24 + 1 and already rounds to 16777216 as a float. JSON has no number for the
    /// infinities, so they need a form of their own in the file.
    /// </summary>
    public static TheoryData<float> AwkwardFloats => new()
    {
        0.6f, 0.1f + 0.2f, float.Epsilon, -float.Epsilon, 1e30f, -0f, 0f, float.MaxValue, float.MinValue,
        1f / 3f, 16777217f, 1.17549435e-38f /* smallest normal */, 20f,
        float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Floats_come_back_bit_for_bit_after_a_reopen(float value)
    {
        using (var store = new JsonPreferenceStore(Dir))
        {
            store.SetFloat("F", value);
            store.FlushIfDirty();
        }
        using var reopened = new JsonPreferenceStore(Dir);
        // Compares bits because -0f == 0f would hide a lost sign. The default 99f is not among the
        // rows, so a missing value cannot pass for a stored one.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("F", 99f)));
    }

    [Fact]
    public void NaN_comes_back_as_NaN()
    {
        // No flush here: leaving the using statement disposes the store, and that writes the
        // value.
        using (var store = new JsonPreferenceStore(Dir)) store.SetFloat("F", float.NaN);
        using var reopened = new JsonPreferenceStore(Dir);
        Assert.True(float.IsNaN(reopened.GetFloat("F", 1f)));
    }

    [Fact]
    public void Reopen_sees_flushed_writes_and_dispose_writes_what_is_pending()
    {
        using (var store = new JsonPreferenceStore(Dir))
        {
            store.SetInt("UserCash", 10);
            store.SetString("Name", "Dough \"Dash\" \u00e9\n");
            store.FlushIfDirty();
            Assert.True(File.Exists(PrefsFile));
            store.SetInt("UserLevel", 4); // not flushed: Dispose writes it
        }
        // The temporary file must not outlive a completed write.
        Assert.False(File.Exists(Path.Combine(Dir, JsonPreferenceStore.TempFileName)));
        using var reopened = new JsonPreferenceStore(Dir);
        Assert.Equal(10, reopened.GetInt("UserCash"));
        Assert.Equal(4, reopened.GetInt("UserLevel"));
        Assert.Equal("Dough \"Dash\" \u00e9\n", reopened.GetString("Name"));
        Assert.Empty(CorruptFiles());
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void Flush_writes_only_when_something_changed()
    {
        using var store = new JsonPreferenceStore(Dir);
        store.FlushIfDirty();
        // A flush with nothing changed does not even create the file.
        Assert.False(File.Exists(PrefsFile));
        store.SetInt("A", 1);
        store.FlushIfDirty();
        var written = File.GetLastWriteTimeUtc(PrefsFile);
        // Moving the timestamp back an hour makes any rewrite show, even if it came within the
        // clock resolution of the file system.
        File.SetLastWriteTimeUtc(PrefsFile, written.AddHours(-1));
        store.SetInt("A", 1); // same value: nothing to write
        store.FlushIfDirty();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PrefsFile));
    }

    /// <summary>
    /// Faults that condemn the whole file: text that is not one complete JSON document, a root that
    /// is not an object, a version that is missing or not 1, or "values" that is not an object. The
    /// last two rows are grammatical JSON, but their escaped names are not valid text.
    /// </summary>
    public static TheoryData<string> CorruptContents => new()
    {
        "{\"version\":1,\"values\":{\"A\":{\"int\":1}", // cut short
        "not json at all",
        "",
        "[1,2,3]",
        "{\"values\":{}}",
        "{\"version\":2,\"values\":{}}",
        "{\"version\":1,\"values\":[]}",
        "{\"version\":1,\"values\":{\"A\":{\"int\":1}}} trailing",
        "{\"vers\\ud800ion\":1,\"values\":{}}", // half a surrogate pair where the version should be
        "{\"version\":1,\"val\\udc00ues\":{}}",
    };

    [Theory]
    [MemberData(nameof(CorruptContents))]
    public void A_corrupt_file_is_moved_aside_with_one_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(PrefsFile, content);
        using (var store = new JsonPreferenceStore(Dir))
        {
            Assert.Equal(-1, store.GetInt("A", -1));
            Assert.False(store.HasKey("A"));
            var aside = Assert.Single(CorruptFiles());
            Assert.Equal(aside, store.MovedAsidePath);
            Assert.Equal(content, File.ReadAllText(aside)); // nothing lost
            Assert.False(File.Exists(PrefsFile));
            // Exactly one line, so a start with a damaged file yields a single warning that names
            // where the old content went.
            var line = Assert.Single(LogLines.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(aside, line.Message);
            Assert.Matches(@"prefs\.corrupt-\d{8}-\d{6}\.json$", aside);
            // With the damaged file out of the way, the store must still be able to save; the
            // reopened store below reads this 2.
            store.SetInt("A", 2);
        }
        using var reopened = new JsonPreferenceStore(Dir);
        Assert.Equal(2, reopened.GetInt("A"));
    }

    [Fact]
    public void A_file_that_is_not_UTF_8_is_moved_aside()
    {
        var bytes = "{\"version\":1,\"values\":{\"A\":{\"string\":\"x\"}}}"u8.ToArray();
        // The byte 0xFF never occurs in UTF-8. The first 'x' is the string's content, so the JSON
        // structure around it stays intact and the encoding alone is wrong.
        bytes[Array.IndexOf(bytes, (byte)'x')] = 0xFF;
        File.WriteAllBytes(PrefsFile, bytes);
        using var store = new JsonPreferenceStore(Dir);
        // Compared as bytes, since reading as text would turn 0xFF into a replacement character
        // and hide a change.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(CorruptFiles())));
        Assert.Single(LogLines.Lines);
    }

    /// <summary>
    /// Faults confined to one entry, in its value or its name, while the rest of the file is sound.
    /// For example 99999999999 is beyond int.MaxValue (2147483647), and 1e300 is beyond the largest
    /// float, about 3.4e38.
    /// </summary>
    public static TheoryData<string> BadValues => new()
    {
        "\"A\":5",
        "\"A\":{\"int\":1.5}",
        "\"A\":{\"int\":99999999999}",
        "\"A\":{\"int\":1,\"float\":2}",
        "\"A\":{}",
        "\"A\":{\"double\":1}",
        "\"A\":{\"float\":\"lots\"}",
        "\"A\":{\"float\":1e300}",
        "\"A\":{\"string\":\"\\ud800\"}",
        "\"A\":{\"string\":\"x\\udc00y\"}",
        "\"A\":{\"string\":7}",
        "\"\\ud800\":{\"int\":1}",
        "\"A\\udbff\":{\"int\":1}",
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_that_cannot_be_read_is_dropped_and_reported_and_the_others_are_kept(string bad)
    {
        // The bad entry sits between two good ones, so the check on "3Donut" proves that reading
        // goes on after it.
        var content = "{\"version\":1,\"values\":{\"UserLevel\":{\"int\":8}," + bad + ",\"3Donut\":{\"int\":1}}}";
        File.WriteAllText(PrefsFile, content);
        using (var store = new JsonPreferenceStore(Dir))
        {
            Assert.Equal(8, store.GetInt("UserLevel"));
            Assert.Equal(1, store.GetInt("3Donut"));
            Assert.False(store.HasKey("A"));
            var copy = Assert.Single(CorruptFiles());
            Assert.Equal(content, File.ReadAllText(copy)); // the whole file, bad value included, is kept aside
            var line = Assert.Single(LogLines.Lines);
            Assert.Equal(LogLevel.Warning, line.Level);
            Assert.Contains(copy, line.Message);
            Assert.Contains("1 value", line.Message);
        }
        // The kept values were written back; the next start has nothing to report.
        using var reopened = new JsonPreferenceStore(Dir);
        Assert.Equal(8, reopened.GetInt("UserLevel"));
        // Still one copy and one line after the second open: the bad entry is gone from
        // prefs.json, so it is not reported again.
        Assert.Single(CorruptFiles());
        Assert.Single(LogLines.Lines);
    }

    [Fact]
    public void The_game_can_keep_a_copy_of_the_file_aside_once()
    {
        // A string is a valid value to the store, so opening raises no complaint; that UserCash
        // should be an int is something the caller knows, and KeepCopyAside lets it save the
        // evidence.
        File.WriteAllText(PrefsFile, "{\"version\":1,\"values\":{\"UserCash\":{\"string\":\"4015\"}}}");
        using var store = new JsonPreferenceStore(Dir);
        var copy = store.KeepCopyAside();
        Assert.NotNull(copy);
        // The second call returns the first copy's path instead of making another, so callers need
        // not remember whether they have asked.
        Assert.Equal(copy, store.KeepCopyAside());
        Assert.Contains("4015", File.ReadAllText(Assert.Single(CorruptFiles())));
        Assert.Equal(PreferenceKind.String, store.KindOf("UserCash"));
        Assert.Null(store.KindOf("Missing"));
    }

    [Fact]
    public void A_stale_temporary_file_is_ignored_and_removed()
    {
        using (var store = new JsonPreferenceStore(Dir)) store.SetInt("A", 1);
        var temp = Path.Combine(Dir, JsonPreferenceStore.TempFileName);
        // What an interrupted write leaves behind: half a document under the temporary name,
        // beside an intact prefs.json.
        File.WriteAllText(temp, "{\"version\":1,\"val");
        using var reopened = new JsonPreferenceStore(Dir);
        Assert.Equal(1, reopened.GetInt("A"));
        Assert.False(File.Exists(temp));
        Assert.Empty(LogLines.Lines);
    }

    [Fact]
    public void A_second_store_on_the_directory_is_refused_until_the_first_is_disposed()
    {
        File.WriteAllText(PrefsFile, "{\"version\":1,\"values\":{\"A\":{\"int\":1}}}");
        var first = new JsonPreferenceStore(Dir);
        first.SetInt("A", 5);
        // The refusal has to come before the new store reads, moves or writes anything, as the
        // checks on the first store's value and on the corrupt files show.
        var e = Assert.Throws<DataDirectoryInUseException>(() => new JsonPreferenceStore(Dir));
        Assert.Equal($"another Dough Dash is already running with the data directory {Path.GetFullPath(Dir)}", e.Message);
        Assert.Equal(5, first.GetInt("A")); // the refused store touched nothing of the first one's
        Assert.Empty(CorruptFiles());
        first.Dispose();

        using var second = new JsonPreferenceStore(Dir);
        // The 5 was never flushed by hand, so this shows that Dispose both saved it and released
        // the directory.
        Assert.Equal(5, second.GetInt("A"));
    }

    [Fact]
    public void A_failing_write_is_logged_once_and_kept_for_the_next_flush()
    {
        var clock = new FakeClock();
        using var store = new JsonPreferenceStore(Dir, clock.Now);
        store.SetInt("A", 1);
        // A directory where the temporary file should go makes every write fail.
        var temp = Path.Combine(Dir, JsonPreferenceStore.TempFileName);
        Directory.CreateDirectory(temp);
        store.FlushIfDirty();
        // The clock has not moved since the failure, and the repeated flush must not add a second
        // error line.
        store.FlushIfDirty();
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(store.SaveProblem);
        Directory.Delete(temp);
        // Once the longest retry delay has passed, another attempt is due whatever the current
        // delay is. The value 1 is still pending, so this flush writes it without a new SetInt.
        clock.Ms += JsonPreferenceStore.MaxRetryDelayMs;
        store.FlushIfDirty();
        Assert.Contains("\"A\"", File.ReadAllText(PrefsFile));
        Assert.Null(store.SaveProblem);
    }

    /// <summary>
    /// 3600 frames of 16 ms are 57.6 seconds on the fake clock. The value changes each frame, so
    /// there is always something to write, yet at most 12 attempts may reach the disk because the
    /// wait between failures holds the rest back.
    /// </summary>
    [Fact]
    public void When_prefs_json_is_a_directory_the_game_says_so_once_and_backs_off()
    {
        Directory.CreateDirectory(PrefsFile);
        var clock = new FakeClock();
        using var store = new JsonPreferenceStore(Dir, clock.Now);
        // A minute of play at 60 frames a second, a value changing every frame.
        for (var frame = 0; frame < 3600; frame++)
        {
            store.SetInt("Frame", frame);
            store.FlushIfDirty();
            clock.Ms += 16;
        }
        Assert.InRange(store.WriteAttempts, 1, 12);
        Assert.Single(LogLines.Lines);
        Assert.Contains(PrefsFile, LogLines.Lines[0].Message);
        Assert.NotNull(store.SaveProblem);
        Assert.Equal(3599, store.GetInt("Frame")); // play goes on in memory
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_plays_unsaved_with_one_line()
    {
        // /sys refuses new files even to root; elsewhere there is no such directory to try.
        const string readOnly = "/sys/kernel";
        // Returns early, and so passes, where the directory is missing or turns out to be
        // writable.
        if (!Directory.Exists(readOnly) || CanCreateIn(readOnly)) return;
        using (var store = new JsonPreferenceStore(readOnly))
        {
            store.SetInt("A", 1);
            store.FlushIfDirty();
            Assert.Equal(1, store.GetInt("A"));
            Assert.NotNull(store.SaveProblem);
            Assert.Equal(0, store.WriteAttempts); // without the directory's lock nothing is ever written
        }
        // Checked after the store is disposed, so a second complaint during the final write would
        // be caught as well.
        var line = Assert.Single(LogLines.Lines);
        Assert.Contains(readOnly, line.Message);
        Assert.Contains("--data-dir", line.Message);
    }

    /// <summary>
    /// Tries a real write, since permission bits alone do not tell whether a kernel file system
    /// accepts new files. The probe is deleted again when it succeeds.
    /// </summary>
    private static bool CanCreateIn(string dir)
    {
        try
        {
            var probe = Path.Combine(dir, "dough-dash-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Both parents are kernel file systems that refuse new directories. The message must name the
    /// path, give the cause in brackets and offer both ways to choose another, all on one line.
    /// </summary>
    [Theory]
    [InlineData("/proc/no-such-dir/dough-dash")]
    [InlineData("/sys/kernel/dough-dash")]
    public void A_data_directory_that_cannot_be_created_is_named_with_what_to_do(string dir)
    {
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(dir, _ => null, Dir));
        Assert.StartsWith($"cannot create the data directory {dir} (", e.Message);
        Assert.EndsWith("); choose another with --data-dir DIR or DOUGH_DASH_DATA_DIR", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_data_directory_that_is_a_file_is_named_with_what_to_do()
    {
        // A file already holds the name, so creating a directory there fails.
        var file = Path.Combine(Dir, "a-file");
        File.WriteAllText(file, "");
        var e = Assert.Throws<DataDirectoryException>(() => DataDirectory.Resolve(file, _ => null, Dir));
        Assert.StartsWith($"cannot create the data directory {file} (", e.Message);
    }

    [Fact]
    public void The_data_directory_follows_flag_then_variable_then_xdg_then_home()
    {
        var home = Path.Combine(Dir, "home");
        var xdg = Path.Combine(Dir, "xdg");
        var env = Path.Combine(Dir, "env");
        var flag = Path.Combine(Dir, "flag");
        // Sets both variables at once, so the flag and the environment variable have to win by
        // precedence and not because the others are empty.
        Func<string, string?> all = name => name switch
        {
            DataDirectory.EnvironmentVariable => env,
            "XDG_DATA_HOME" => xdg,
            _ => null,
        };
        Func<string, string?> xdgOnly = name => name == "XDG_DATA_HOME" ? xdg : null;
        // A relative XDG_DATA_HOME counts as unset, and so do the empty strings that the next
        // lookup returns; both end at the home fallback.
        Func<string, string?> relativeXdg = name => name == "XDG_DATA_HOME" ? "relative/dir" : null;
        Func<string, string?> none = _ => "";

        Assert.Equal(flag, DataDirectory.Resolve(flag, all, home));
        Assert.Equal(env, DataDirectory.Resolve(null, all, home));
        Assert.Equal(env, DataDirectory.Resolve("  ", all, home));
        // "dough-dash" is appended below the shared XDG and home locations, while a directory
        // given by flag or variable is used exactly as it stands.
        Assert.Equal(Path.Combine(xdg, "dough-dash"), DataDirectory.Resolve(null, xdgOnly, home));
        var fallback = Path.Combine(home, ".local", "share", "dough-dash");
        Assert.Equal(fallback, DataDirectory.Resolve(null, relativeXdg, home));
        Assert.Equal(fallback, DataDirectory.Resolve(null, none, home));
        // Resolve creates the directory as well as naming it.
        Assert.True(Directory.Exists(fallback));
        Assert.Equal(Path.Combine(flag, "dough-dash.log"), DataDirectory.LogFilePath(flag));
    }
}

/// <summary>Milliseconds the test moves by hand.</summary>
internal sealed class FakeClock
{
    public long Ms = 1_000_000;
    /// <summary>
    /// Passed to the store as a delegate, so it reads Ms afresh at each call and a test's change
    /// takes effect at once.
    /// </summary>
    public long Now() => Ms;
}

/// <summary>Kills a writing child process at random moments: every file left behind is one whole write.</summary>
public sealed class PrefsStoreKillTests : DataDirectoryFixture
{
    private const int Kills = 30;

    // The same text the harness stores with each counter.
    private static string PayloadFor(int counter) => new string((char)('a' + counter % 26), 256 * 1024) + counter;

    /// <summary>
    /// The build records the harness path in the assembly's metadata. Single throws if that entry
    /// is missing or appears twice.
    /// </summary>
    private static string HarnessPath() =>
        typeof(PrefsStoreKillTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "PrefsKillHarness").Value!;

    [Fact]
    public void A_kill_at_any_moment_leaves_a_whole_file()
    {
        var harness = HarnessPath();
        Assert.True(File.Exists(harness), $"harness not built at {harness}");
        var random = new Random(1234);
        var last = 0;
        var watch = Stopwatch.StartNew();
        for (var kill = 0; kill < Kills; kill++)
        {
            using (var child = StartHarness(harness))
            {
                // Waits until the child reports that it is running, so the random delay is not
                // spent on start-up. If the child dies first, ReadLine returns null and the test
                // fails here.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 80));
                child.Kill();
                // Kill only requests the end. The child must be gone before the store opens below,
                // or the directory could still be held.
                child.WaitForExit();
            }

            // Disposed at the end of each round, which frees the directory for the next child.
            using var store = new JsonPreferenceStore(Dir);
            Assert.Null(store.MovedAsidePath);
            var counter = store.GetInt("Counter", 0);
            // Equal is allowed, since a kill may land before the child finishes a new write. A
            // lower counter would mean that a completed write was lost.
            Assert.True(counter >= last, $"kill {kill}: counter went back from {last} to {counter}");
            if (counter > 0)
            {
                // The three values must come from the same write. For counter 27, 27 % 26 is 1, so
                // the payload is 262144 times 'b' followed by "27", and Half is 13.5.
                Assert.Equal(PayloadFor(counter), store.GetString("Payload"));
                Assert.Equal(counter * 0.5f, store.GetFloat("Half"));
            }
            last = counter;
        }
        // With a counter stuck at 0 the checks above would be skipped each round, so this keeps
        // the test from passing without having tested a write.
        Assert.True(last > 0, "the child never got a write out");
        Assert.Empty(CorruptFiles());
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"took {watch.Elapsed}");
    }

    /// <summary>
    /// UseShellExecute must be false for the output to be redirected, and the "ready" line is read
    /// from there. ArgumentList takes care of quoting paths that contain spaces.
    /// </summary>
    private Process StartHarness(string harness)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(harness);
        info.ArgumentList.Add(Dir);
        return Process.Start(info)!;
    }
}
