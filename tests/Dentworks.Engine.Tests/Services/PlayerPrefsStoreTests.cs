/*
 * Checks a key-value store that keeps ints, floats and strings in memory and saves them as one
 * JSON file. Most tests fill a store in a temporary folder, save it and open a second store on the
 * same folder, so that the values must come from disk. IsDirty links the two sides: real changes
 * and repairs while loading set it, Save writes only when it is set, and only a successful write
 * clears it. The other tests damage the file or block the write, and check that neither the old
 * data nor the values in memory are lost.
 */
using System.Text.Json;

namespace Dentworks.Engine.Tests;

public sealed class PlayerPrefsStoreTests
{
    private static EngineLog Quiet() => new() { EchoToConsole = false };

    /// <summary>
    /// Values at the edges of the type, among them negative zero and the smallest subnormal, plus
    /// fractions such as 0.1 that have no exact binary form.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 123456.79f, 1e-30f,
    };

    public static TheoryData<float> NonFinite => new() { float.NaN, float.PositiveInfinity, float.NegativeInfinity };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void Non_finite_floats_are_refused_and_never_saved(float value)
    {
        using var temp = new ServicesTempFolder();
        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);
        // A good value is saved first, so the test can tell a refusal that keeps the old value
        // from one that removes the key.
        store.SetFloat("volume", 0.5f);
        store.Save();

        store.SetFloat("volume", value);
        store.SetFloat("fresh", value);
        store.Save();

        Assert.Equal(0.5f, store.GetFloat("volume"));
        Assert.False(store.HasKey("fresh"));
        // The two warnings name different keys, so the log writes both.
        Assert.Equal(2, log.Count(LogType.Warning));
        Assert.Contains("volume", log.Entries[0].Message, StringComparison.Ordinal);
        Assert.DoesNotContain("NaN", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("Infinity", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Three cases are JSON strings that name a non-finite value. The fourth is a valid JSON
    /// number, but 1e39 is beyond the float maximum of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("\"NaN\"")]
    [InlineData("\"Infinity\"")]
    [InlineData("\"-Infinity\"")]
    [InlineData("1e39")]
    public void Non_finite_floats_in_the_file_are_dropped_and_the_file_is_rewritten_without_them(string stored)
    {
        using var temp = new ServicesTempFolder();
        // This store is made only to learn the path; the file is written before the store under
        // test opens it.
        var file = new PlayerPrefsStore(temp.Path, Quiet()).FilePath;
        // With two dollar signs single braces are plain text, and the stored value goes in as it
        // stands, with any quotes it brings.
        File.WriteAllText(file, $$"""{ "floats": { "volume": {{stored}}, "pitch": 1.5 } }""");

        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(0.8f, store.GetFloat("volume", 0.8f));
        Assert.False(store.HasKey("volume"));
        // Only the bad entry is dropped; its neighbour in the same section is still read.
        Assert.Equal(1.5f, store.GetFloat("pitch"));
        Assert.Contains("\"floats\".\"volume\"", Assert.Single(log.Entries).Message, StringComparison.Ordinal);
        // Nothing was set since loading, so this writes only because dropping the entry left the
        // store dirty.
        store.Save();
        Assert.DoesNotContain("volume", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_round_trip_bit_for_bit_through_the_file(float value)
    {
        using var temp = new ServicesTempFolder();
        var first = new PlayerPrefsStore(temp.Path, Quiet());
        first.SetFloat("volume", value);
        first.Save();

        var log = Quiet();
        // The default of 42 is not among the tested values, so a lost key can't pass as a round
        // trip.
        var reread = new PlayerPrefsStore(temp.Path, log).GetFloat("volume", 42f);

        // Bits are compared because -0f and 0f are equal as floats, which would hide a lost sign.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reread));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Ints_strings_and_odd_keys_round_trip_through_a_new_store()
    {
        using var temp = new ServicesTempFolder();
        // The texts need JSON escapes or characters beyond ASCII, including one outside the basic
        // plane. The empty key and the blank value must survive as well.
        var strings = new Dictionary<string, string>
        {
            ["name"] = "Driver \"Dent\" O'Neil",
            ["multi"] = "line one\nline two\ttab\\slash",
            ["unicode"] = "Größe ✓ 车 🚗",
            [""] = "empty key",
            ["blank"] = "",
            ["key with spaces/and.dots"] = "ok",
        };
        // No key may appear in both dictionaries: a key holds one type at a time, so the later
        // SetInt would replace the string.
        var ints = new Dictionary<string, int> { ["min"] = int.MinValue, ["max"] = int.MaxValue, ["zero"] = 0, ["Größe"] = -7 };

        var store = new PlayerPrefsStore(temp.Path, Quiet());
        foreach (var (k, v) in strings)
        {
            store.SetString(k, v);
        }

        foreach (var (k, v) in ints)
        {
            store.SetInt(k, v);
        }

        store.SetFloat("sensitivity", 2.5f);
        store.Save();

        var log = Quiet();
        var reread = new PlayerPrefsStore(temp.Path, log);
        // The defaults passed here and below match no stored value, so a missing key shows up as a
        // failure.
        foreach (var (k, v) in strings)
        {
            Assert.Equal(v, reread.GetString(k, "default"));
        }

        foreach (var (k, v) in ints)
        {
            Assert.Equal(v, reread.GetInt(k, 99));
        }

        Assert.Equal(2.5f, reread.GetFloat("sensitivity"));
        Assert.False(reread.IsDirty);
        Assert.Empty(log.Entries);
        // One file in the folder means that saving left no temporary file and loading set no copy
        // aside.
        Assert.Single(Directory.GetFiles(temp.Path));
    }

    [Fact]
    public void Reads_of_missing_keys_and_of_other_types_return_the_default()
    {
        using var temp = new ServicesTempFolder();
        var store = new PlayerPrefsStore(temp.Path, Quiet());
        store.SetString("s", "12");
        store.SetInt("i", 3);
        store.SetFloat("f", 1.5f);

        // A value is not converted between types: the string "12" is not read as an int, nor the
        // int 3 as a float.
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.True(store.HasKey("f"));

        // Setting a key with another type replaces it.
        store.SetInt("s", 5);
        Assert.Equal(5, store.GetInt("s"));
        // The string that was stored under this key is gone, so the default comes back.
        Assert.Equal("x", store.GetString("s", "x"));

        store.DeleteKey("s");
        Assert.False(store.HasKey("s"));
        store.DeleteAll();
        Assert.False(store.HasKey("i"));
        Assert.Equal(0f, store.GetFloat("f"));
    }

    [Fact]
    public void Only_real_changes_make_the_store_dirty_and_Save_writes_only_when_dirty()
    {
        using var temp = new ServicesTempFolder();
        var file = temp[PlayerPrefsStore.FileName];
        var store = new PlayerPrefsStore(temp.Path, Quiet());
        Assert.False(store.IsDirty);

        // A store that was never changed creates no file.
        store.Save();
        Assert.False(File.Exists(file));

        // Deleting what isn't there changes nothing and leaves the store clean.
        store.DeleteKey("nothing");
        store.DeleteAll();
        Assert.False(store.IsDirty);

        store.SetInt("laps", 3);
        store.SetFloat("half", 0.5f);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);
        Assert.True(File.Exists(file));

        // Writing the values already held is no change either, for ints and floats alike.
        store.SetInt("laps", 3);
        store.SetFloat("half", 0.5f);
        Assert.False(store.IsDirty);

        // Unchanged store: Save must not touch the file, even if someone else replaced it.
        File.WriteAllText(file, "{\"ints\":{\"laps\":9}}");
        store.Save();
        Assert.Equal("{\"ints\":{\"laps\":9}}", File.ReadAllText(file));

        store.SetInt("laps", 4);
        Assert.True(store.IsDirty);
        store.DeleteKey("laps");
        Assert.True(store.IsDirty);
        // The file on disk says 9 for this key at this point. Save writes the whole state from
        // memory and doesn't merge, so the key is gone afterwards.
        store.Save();
        Assert.False(new PlayerPrefsStore(temp.Path, Quiet()).HasKey("laps"));
    }

    [Fact]
    public void Creates_a_missing_folder_and_reads_a_hand_written_file()
    {
        using var temp = new ServicesTempFolder();
        var folder = temp["deep/er/config"];
        Directory.CreateDirectory(folder);
        // The reader accepts a comment, trailing commas and a whole number where a float is
        // expected, and passes over a section it doesn't know, all without a warning.
        File.WriteAllText(Path.Combine(folder, PlayerPrefsStore.FileName), """
            {
              // edited by hand
              "ints": { "laps": 3, },
              "floats": { "volume": 0.75, "whole": 2 },
              "strings": { "car": "Sedan" },
              "future": [1, 2, 3],
            }
            """);
        var log = Quiet();
        var store = new PlayerPrefsStore(folder, log);
        Assert.Equal(3, store.GetInt("laps"));
        Assert.Equal(0.75f, store.GetFloat("volume"));
        Assert.Equal(2f, store.GetFloat("whole"));
        Assert.Equal("Sedan", store.GetString("car"));
        Assert.Empty(log.Entries);

        var fresh = temp["not/yet/there"];
        var created = new PlayerPrefsStore(fresh, Quiet());
        // The constructor creates the folder, so it exists before anything is saved.
        Assert.True(Directory.Exists(fresh));
        created.SetInt("a", 1);
        created.Save();
        Assert.Equal(1, new PlayerPrefsStore(fresh, Quiet()).GetInt("a"));
    }

    /// <summary>
    /// The cases are JSON cut off in the middle, an empty file, a root that is not an object, bytes
    /// that are no JSON, and a section of the wrong kind. Each makes the whole file count as
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"laps\": 3 ")]
    [InlineData("")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0001\u0002garbage\u00ff")]
    [InlineData("{ \"ints\": [1, 2] }")]
    public void A_corrupt_file_is_reported_kept_aside_and_replaced_by_defaults(string content)
    {
        using var temp = new ServicesTempFolder();
        var file = temp[PlayerPrefsStore.FileName];
        File.WriteAllText(file, content);
        // The bytes are read back from disk, so the copy is compared with what was really there
        // and not with the string before encoding.
        var original = File.ReadAllBytes(file);

        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(file, warning.Message);
        // The bad content is kept under the added ".corrupt" ending, so the next save can't
        // destroy it.
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
        Assert.False(store.HasKey("laps"));
        Assert.Equal(7, store.GetInt("laps", 7));

        // The next save replaces the bad file even though nothing was changed.
        Assert.True(store.IsDirty);
        store.Save();
        // Parsing is the check: it throws if the replacement is not valid JSON, so the body has
        // nothing to do.
        using (JsonDocument.Parse(File.ReadAllBytes(file)))
        {
        }

        var afterLog = Quiet();
        var reread = new PlayerPrefsStore(temp.Path, afterLog);
        // The second load finds a good file, so it neither warns nor touches the copy set aside
        // before.
        Assert.Empty(afterLog.Entries);
        Assert.False(reread.IsDirty);
        Assert.Equal(original, File.ReadAllBytes(file + ".corrupt"));
    }

    [Fact]
    public void Bad_entries_in_a_readable_file_fall_back_alone_and_the_file_is_kept_aside()
    {
        using var temp = new ServicesTempFolder();
        var file = temp[PlayerPrefsStore.FileName];
        // The bad entries are an int with a fraction, one beyond the int range, a text where a
        // float belongs and a number where a string belongs. Each section also holds a good entry
        // that must survive.
        File.WriteAllText(file, """{ "ints": { "good": 1, "fraction": 1.5, "huge": 1e20 }, "floats": { "f": "fast", "g": 0.5 }, "strings": { "s": 3, "t": "ok" } }""");

        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);

        Assert.Equal(1, store.GetInt("good"));
        Assert.Equal(0.5f, store.GetFloat("g"));
        Assert.Equal("ok", store.GetString("t"));
        Assert.False(store.HasKey("fraction"));
        Assert.False(store.HasKey("f"));
        Assert.False(store.HasKey("s"));
        // The bad entries are gathered into one warning for the file, which names them by key.
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("fraction", warning.Message);
        Assert.Contains("\"floats\".\"f\"", warning.Message);
        Assert.True(File.Exists(file + ".corrupt"));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_and_the_values_and_is_retried()
    {
        using var temp = new ServicesTempFolder();
        var file = temp[PlayerPrefsStore.FileName];
        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);
        // A good file is saved first, so there is something that the failing saves could damage.
        store.SetInt("laps", 1);
        store.Save();
        var good = File.ReadAllBytes(file);

        // A folder in the way of the temporary file makes the write fail, also when running as root.
        var blocker = file + ".tmp";
        Directory.CreateDirectory(blocker);
        store.SetInt("laps", 2);
        store.Save();
        store.SetInt("laps", 3);
        store.Save();

        // Two saves failed, but the same problem is written only once.
        Assert.Equal(1, log.Count(LogType.Error));
        Assert.Contains(file, log.Entries.Single().Message);
        // The store stays dirty and holds the latest value, 3, while the file still has the 1 of
        // the last save that worked.
        Assert.True(store.IsDirty);
        Assert.Equal(3, store.GetInt("laps"));
        Assert.Equal(good, File.ReadAllBytes(file));
        Assert.Equal(1, new PlayerPrefsStore(temp.Path, Quiet()).GetInt("laps"));

        Directory.Delete(blocker);
        // No value is set before this call. The save goes ahead because the failed ones left the
        // store dirty.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.False(File.Exists(blocker));
        Assert.Equal(3, new PlayerPrefsStore(temp.Path, Quiet()).GetInt("laps"));
        // After a save that works, the temporary file is gone and only the real one remains.
        Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void A_read_only_folder_fails_the_save_without_losing_anything()
    {
        if (Environment.UserName == "root" || OperatingSystem.IsWindows())
        {
            return; // root ignores folder permissions; the blocked temporary file above covers this case
        }

        using var temp = new ServicesTempFolder();
        var log = Quiet();
        var store = new PlayerPrefsStore(temp.Path, log);
        store.SetString("car", "Sedan");
        store.Save();
        var good = File.ReadAllBytes(store.FilePath);

        // Without the write permission no file can be created in the folder, while the existing
        // one can still be read for the comparison.
        File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            store.SetString("car", "Truck");
            store.Save();
            Assert.Equal(1, log.Count(LogType.Error));
            Assert.True(store.IsDirty);
            Assert.Equal(good, File.ReadAllBytes(store.FilePath));
        }
        finally
        {
            // The write permission must come back even when a check fails, since files in a folder
            // without it can't be deleted.
            File.SetUnixFileMode(temp.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public void Default_folder_follows_the_environment_override()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block for other tests.
        var previous = Environment.GetEnvironmentVariable(PlayerPrefsStore.ConfigFolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(PlayerPrefsStore.ConfigFolderVariable, "/tmp/dentworks-config-test");
            Assert.Equal("/tmp/dentworks-config-test", PlayerPrefsStore.DefaultFolder());

            // Null removes the variable. The folder is worked out on each call, so the next one
            // already falls back to the user's application data folder.
            Environment.SetEnvironmentVariable(PlayerPrefsStore.ConfigFolderVariable, null);
            var expected = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Dentworks");
            Assert.Equal(expected, PlayerPrefsStore.DefaultFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PlayerPrefsStore.ConfigFolderVariable, previous);
        }
    }
}
