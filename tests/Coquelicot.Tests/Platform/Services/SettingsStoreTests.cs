
/*
 * Drives SettingsStore against real files and checks what it returns, what it logs and what it
 * leaves on disk. Each test works in a TempFolder of its own, and most open a second store on the
 * same folder, because the first would answer from the values it holds rather than from the file.
 * Where the log matters, LogCapture is made before the store under test, so lines from loading are
 * caught as well as lines from saving. Log lines are picked out by path, which keeps other tests'
 * output out of the counts.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Files;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Services;

public class SettingsStoreTests
{
    /// <summary>
    /// The folder does not exist when the first store is made: reading then gives the caller's
    /// default, and the first SetInt creates it. The empty log shows that a missing file counts as
    /// a normal first start, not as a broken one. The final listing also proves that saving left
    /// nothing beside settings.json.
    /// </summary>
    [Fact]
    public void A_value_survives_a_new_store_and_the_folder_is_created()
    {
        using var temp = new TempFolder();
        var folder = temp.Combine("config/coquelicot");
        using var log = new LogCapture();

        var store = new SettingsStore(folder);
        Assert.Equal(0, store.GetInt("MenuPosition", 0));
        store.SetInt("MenuPosition", 3);
        store.SetInt("Other", -7);

        var reopened = new SettingsStore(folder);
        Assert.Equal(3, reopened.GetInt("MenuPosition", 0));
        Assert.Equal(-7, reopened.GetInt("Other", 0));
        Assert.Equal(42, reopened.GetInt("Missing", 42));
        Assert.Empty(log.Containing(folder));
        Assert.Equal(["settings.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
    }

    /// <summary>
    /// Background saves must not overtake each other: 201 page changes are queued, and if an older
    /// one landed last the file would hold a page below 200 or lack the language.
    /// </summary>
    [Fact]
    public void Saves_on_a_worker_are_written_in_the_order_of_the_changes_and_one_that_fails_is_logged()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        var store = new SettingsStore(temp.Path) { SaveInBackground = true };
        for (int page = 0; page <= 200; page++) store.SetInt("MenuPosition", page);
        store.SetString("Language", "en");
        // Flush must come before the file is reopened; until it returns, the queued saves may not
        // be on disk.
        store.Flush();
        var reopened = new SettingsStore(temp.Path);
        Assert.Equal((200, "en"), (reopened.GetInt("MenuPosition", 0), reopened.GetString("Language")));
        Assert.Empty(log.Containing(temp.Path));

        var blocked = new SettingsStore(temp.Combine("blocked")) { SaveInBackground = true };
        // Made only after the store has loaded, so the single line expected below can come from
        // the save alone. A folder at the file's own path makes that save fail.
        Directory.CreateDirectory(blocked.FilePath);
        blocked.SetInt("MenuPosition", 1);
        blocked.Flush();
        Assert.Single(log.Containing(blocked.FilePath));
        Assert.Equal(1, blocked.GetInt("MenuPosition", 0));
    }

    /// <summary>
    /// The cases cover an object cut off after a value or inside a key, NUL characters, text that
    /// is not JSON, a root that is not an object, and extra content after a complete object. The
    /// last one shows that a valid beginning is not enough: MenuPosition must read as 0, not 3.
    /// </summary>
    [Theory]
    [InlineData("{\"MenuPosition\": 3")]
    [InlineData("{\"MenuPosition\": 3, \"Oth")]
    [InlineData("\u0000\u0000\u0000\u0000")]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("[3]")]
    [InlineData("{\"MenuPosition\": 3} 4")]
    public void A_broken_file_gives_defaults_with_one_log_line_and_the_next_save_repairs_it(string content)
    {
        using var temp = new TempFolder();
        var file = temp.Write("settings.json", content);
        using var log = new LogCapture();

        var store = new SettingsStore(temp.Path);

        Assert.Equal(0, store.GetInt("MenuPosition", 0));
        Assert.Single(log.Containing(file));

        store.SetInt("MenuPosition", 2);
        Assert.Equal(2, new SettingsStore(temp.Path).GetInt("MenuPosition", 0));
        // Still one line: neither the repairing save nor the store that read the repaired file
        // added another.
        Assert.Single(log.Containing(file));
    }

    public static TheoryData<string> UnreadablePaths => ["pipe", "link to a device", "folder", "oversized"];

    [Theory]
    [MemberData(nameof(UnreadablePaths))]
    public async Task Only_a_regular_file_within_the_size_limit_is_read_the_rest_gives_defaults_with_one_log_line(string kind)
    {
        using var temp = new TempFolder();
        var file = temp.Combine("settings.json");
        // The content is valid and holds page 3, so reading 0 below proves the file was refused
        // rather than parsed. The size passed is one above MaxBytes; a file of exactly MaxBytes is
        // accepted in the next test.
        SpecialFiles.Make(kind, file, "{\"MenuPosition\": 3}", SettingsStore.MaxBytes + 1);
        using var log = new LogCapture();

        // A pipe must not block the start: the store is made on another thread, and a hang fails the test.
        var store = await Task.Run(() => new SettingsStore(temp.Path)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal(0, store.GetInt("MenuPosition", 0));
        var line = Assert.Single(log.Containing(file));
        Assert.Contains("using defaults", line);
    }

    [Fact]
    public void A_link_to_a_regular_file_a_file_of_exactly_the_limit_and_one_with_a_byte_order_mark_are_read()
    {
        using var temp = new TempFolder();
        var text = "{\"MenuPosition\": 3}";
        // The object is 19 ASCII characters, so MaxBytes - 19 spaces bring the file to exactly the
        // limit. JSON allows trailing white space, so only the size check could reject it.
        var target = temp.Write("elsewhere/settings.json", text + new string(' ', SettingsStore.MaxBytes - text.Length));
        var folder = temp.Combine("config");
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, SettingsStore.FileName), target);
        using var log = new LogCapture();

        Assert.Equal(3, new SettingsStore(folder).GetInt("MenuPosition", 0));
        temp.Write("bom/settings.json", "\uFEFF{\"MenuPosition\": 4}");
        Assert.Equal(4, new SettingsStore(temp.Combine("bom")).GetInt("MenuPosition", 0));
        Assert.Empty(log.Containing(temp.Path));
    }

    [Fact]
    public void Saving_replaces_the_file_and_leaves_no_temporary_file()
    {
        using var temp = new TempFolder();
        var store = new SettingsStore(temp.Path);
        // Every save after the first meets an existing file, so this covers replacing as well as
        // creating; the last value written is 4.
        for (var i = 0; i < 5; i++) store.SetInt("MenuPosition", i);

        Assert.Equal(["settings.json"], Directory.GetFiles(temp.Path).Select(Path.GetFileName));
        var saved = JsonValue.Parse(File.ReadAllText(temp.Combine("settings.json")));
        Assert.Equal(4, saved["MenuPosition"]?.Int);
    }

    [Fact]
    public void A_save_removes_the_temporary_files_of_killed_writers_and_leaves_those_of_a_live_one()
    {
        using var temp = new TempFolder();
        // Stale and live follow the same name pattern and differ in that a handle is open on the
        // live one. The notes file has another base name, so the clean-up must leave it alone.
        var stale = temp.Write($".settings.json.{Guid.NewGuid():N}.tmp", "{\"MenuPo");
        var other = temp.Write(".notes.json.0123.tmp", "{}");
        var live = temp.Combine($".settings.json.{Guid.NewGuid():N}.tmp");
        // FileShare.None stands for a writer still at work. The handle has to stay open until the
        // asserts have run, hence a using declaration for the whole test.
        using var writing = new FileStream(live, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        new SettingsStore(temp.Path).SetInt("MenuPosition", 1);

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_value_kept_for_the_run()
    {
        using var temp = new TempFolder();
        // A file where the folder should be: the folder cannot be created.
        var blocker = temp.Write("blocked", "");
        using var log = new LogCapture();

        var store = new SettingsStore(Path.Combine(blocker, "coquelicot"));
        store.SetInt("MenuPosition", 4);

        Assert.Equal(4, store.GetInt("MenuPosition", 0));
        Assert.Single(log.Containing(blocker));
    }
}

public class SettingsStoreSaveFailureTests
{
    /// <summary>
    /// Also compared with the file's text after a failed save, to show that the old content was
    /// neither truncated nor partly overwritten.
    /// </summary>
    const string OldFile = "{\"MenuPosition\": 2}";

    /// <summary>Saves page 4 over a file holding page 2: the save is logged once, not thrown; the run keeps 4.</summary>
    static void AssertSaveFailsQuietly(string folder, LogCapture log)
    {
        var store = new SettingsStore(folder);
        var file = Path.Combine(folder, SettingsStore.FileName);
        // Loading may already have logged a line for this file, as when a folder stands in its
        // place, so only lines added after this point are counted.
        int linesBefore = log.Containing(file).Count;

        store.SetInt("MenuPosition", 4);
        // Setting the same value again must try to save again, since the first attempt failed: two
        // calls, two log lines.
        store.SetInt("MenuPosition", 4);

        Assert.Equal(4, store.GetInt("MenuPosition", 0));
        var lines = log.Containing(file).Skip(linesBefore).ToList();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith($"Settings: cannot save {file}: ", l));
        // A failed save has to clear up its own temporary file too.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(folder), e => e.EndsWith(".tmp"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_gives_defaults_and_a_save_is_logged_not_thrown()
    {
        using var temp = new TempFolder();
        Directory.CreateDirectory(temp.Combine(SettingsStore.FileName));
        using var log = new LogCapture();

        Assert.Equal(0, new SettingsStore(temp.Path).GetInt("MenuPosition", 0));
        AssertSaveFailsQuietly(temp.Path, log);
        Assert.True(Directory.Exists(temp.Combine(SettingsStore.FileName)));
    }

    [MountFact]
    public void On_a_read_only_folder_or_a_full_disk_a_save_is_logged_not_thrown_and_the_old_file_stays_whole()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();

        var readOnly = temp.Combine("read-only");
        // The old file must be written before the mount turns the folder read-only.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(readOnly).FullName, SettingsStore.FileName), OldFile);
        using (ScratchMount.ReadOnly(readOnly))
        {
            AssertSaveFailsQuietly(readOnly, log);
            Assert.Equal(OldFile, File.ReadAllText(Path.Combine(readOnly, SettingsStore.FileName)));
        }

        var full = Directory.CreateDirectory(temp.Combine("full")).FullName;
        using (var disk = ScratchMount.RamDisk(full, 64))
        {
            // Here the order is reversed: the file is written once the RAM disk is mounted,
            // because a mount hides what the folder held before, and ahead of Fill, which leaves
            // no room. The asserts stay inside the using block, while the disk is still there.
            File.WriteAllText(Path.Combine(full, SettingsStore.FileName), OldFile);
            disk.Fill();
            AssertSaveFailsQuietly(full, log);
            Assert.Equal(OldFile, File.ReadAllText(Path.Combine(full, SettingsStore.FileName)));
        }
    }
}

public class SettingsFileVersionTests
{
    [Fact]
    public void A_file_of_the_first_version_is_read_as_it_is_and_saved_with_the_version()
    {
        using var temp = new TempFolder();
        var file = temp.Write("settings.json", "{\"MenuPosition\": 3}");
        var store = new SettingsStore(temp.Path);
        // A file without a Version key reports version 0. Loading does not need the key; the save
        // triggered by SetBool adds it and carries MenuPosition over.
        Assert.Equal(0, store.FileVersion);
        Assert.Equal(3, store.GetInt("MenuPosition", 0));

        store.SetBool("Muted", true);
        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        Assert.Equal(SettingsStore.CurrentVersion, saved.GetProperty("Version").GetInt32());
        Assert.Equal(3, saved.GetProperty("MenuPosition").GetInt32());
        Assert.True(saved.GetProperty("Muted").GetBoolean());
    }

    [Fact]
    public void Keys_and_the_version_of_a_newer_program_are_kept_when_saving()
    {
        using var temp = new TempFolder();
        var file = temp.Write("settings.json",
            "{\"Version\": 7, \"MenuPosition\": 1, \"Later\": {\"deep\": [1, \"two\", null]}, \"Flag\": false}");
        var store = new SettingsStore(temp.Path);
        Assert.Equal(7, store.FileVersion);
        store.SetInt("MenuPosition", 2);

        var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
        // The version stays 7 instead of dropping to CurrentVersion, so the newer program still
        // recognises its own file.
        Assert.Equal(7, saved.GetProperty("Version").GetInt32());
        // GetRawText returns the exact source text, so the unknown value must survive down to its
        // spacing.
        Assert.Equal("{\"deep\": [1, \"two\", null]}", saved.GetProperty("Later").GetRawText());
        Assert.False(saved.GetProperty("Flag").GetBoolean());
        Assert.Equal(2, new SettingsStore(temp.Path).GetInt("MenuPosition", 0));
    }

    /// <summary>
    /// A string, a fraction, a null and a number above int's maximum of 2147483647 are all valid
    /// JSON, so the file is not broken: only this key falls back to the default, and nothing is
    /// logged.
    /// </summary>
    [Theory]
    [InlineData("\"3\"")]
    [InlineData("2.5")]
    [InlineData("null")]
    [InlineData("99999999999")]
    public void A_value_of_the_wrong_kind_reads_as_absent_without_losing_the_other_keys(string value)
    {
        using var temp = new TempFolder();
        temp.Write("settings.json", $"{{\"MenuPosition\": {value}, \"Other\": 4}}");
        using var log = new LogCapture();
        var store = new SettingsStore(temp.Path);
        Assert.Equal(-1, store.GetInt("MenuPosition", -1));
        Assert.Equal(4, store.GetInt("Other", 0));
        Assert.Empty(log.Containing(temp.Path));
    }

    [Fact]
    public void Saves_deferred_in_a_scope_write_once_at_its_end()
    {
        using var temp = new TempFolder();
        var store = new SettingsStore(temp.Path);
        using (store.DeferSaves())
        {
            store.SetInt("A", 1);
            store.SetString("B", "deux \"2\"");
            // Both changes are held in memory until the scope is disposed, which is when the file
            // first appears.
            Assert.False(File.Exists(store.FilePath));
        }
        var reopened = new SettingsStore(temp.Path);
        Assert.Equal(1, reopened.GetInt("A", 0));
        Assert.Equal("deux \"2\"", reopened.GetString("B"));
        // Remove is outside any scope, so the next store must already find the key gone.
        reopened.Remove("A");
        Assert.False(new SettingsStore(temp.Path).Has("A"));
    }
}
