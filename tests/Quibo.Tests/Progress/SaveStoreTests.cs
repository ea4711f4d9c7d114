/*
 * Checks how the player record is saved, loaded and recovered. A save turns the record into JSON,
 * encrypts it under a new IV and writes two entries, IV and data; StoredFormat decrypts them
 * independently of the game's code. GameData.Load raises when the entries cannot be decoded, while
 * GameData.Instance backs them up and goes on with a new record. Instance and the save key are
 * both cached, so tests that need a fresh read call the TestProcess.Forget methods or create
 * another host first.
 */
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo.Tests.Progress;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. That matters here
/// because some tests change process-wide state: an environment variable and the cached save key.
/// </summary>
[Collection("Engine")]
public sealed class SaveStoreTests : IDisposable
{
    /// <summary>
    /// The 62 characters an IV may consist of. Each takes one byte in UTF-8, so an IV of 16
    /// characters gives the 16 bytes that AES needs.
    /// </summary>
    private const string Alphabet = "0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private readonly ProgressSandbox _sandbox = new();

    public void Dispose() => _sandbox.Dispose();

    [Fact]
    public void Empty_store_gives_the_default_record_and_stays_empty_until_the_first_save()
    {
        // The first access loads the record. The HasKey checks below show that this access alone
        // writes nothing to the store.
        var record = GameData.Instance;

        Assert.True(record.IsSoundOn);
        Assert.Equal("", record.UserName);
        Assert.Equal("", record.UserId);
        Assert.Equal(0, record.EndlessHighScore);
        Assert.Equal(0, record.LimitedTimeHighScore);
        Assert.Equal(0, record.PlayCount);
        Assert.Equal(0, record.TotalSortCount);
        Assert.Empty(record.FoundDuckIdList);
        Assert.Empty(record.AchievedAwardIds);
        Assert.False(record.PlayDataInitialized);
        Assert.False(_sandbox.Store.HasKey(ProgressSandbox.IvKey));
        Assert.False(_sandbox.Store.HasKey(ProgressSandbox.DataKey));
        Assert.Same(record, GameData.Instance);

        record.Save();
        Assert.True(_sandbox.Store.HasKey(ProgressSandbox.IvKey));
        Assert.True(_sandbox.Store.HasKey(ProgressSandbox.DataKey));
    }

    [Fact]
    public void An_orphan_data_entry_without_an_iv_is_backed_up_before_the_next_save_overwrites_it()
    {
        // Only the data entry is set. A missing IV must not pass for an empty store here, or the
        // next save would overwrite data that nobody has kept.
        _sandbox.Store.SetString(ProgressSandbox.DataKey, "not even base64 !!!");

        var record = GameData.Instance;
        Assert.Equal(0, record.PlayCount);
        Assert.True(record.IsSoundOn);
        // Assert.Single also returns the element, so this line both requires exactly one backup
        // file and yields its path.
        var backup = Assert.Single(Directory.GetFiles(_sandbox.DataFolder, SaveRecovery.BackupFilePrefix + "*.json"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(backup)))
            Assert.Equal("not even base64 !!!", doc.RootElement.GetProperty(ProgressSandbox.DataKey).GetString());
        // The one logged error has to name the backup, so that a reader of the log can find the
        // file.
        Assert.Contains(backup, Assert.Single(_sandbox.LogLines.Errors));

        // The save writes a matching pair of IV and ciphertext over the orphan; otherwise the
        // decryption in StoredJson would fail.
        record.PlayCount = 3;
        record.Save();
        Assert.Contains("\"_playCount\":3", StoredJson());
    }

    [Fact]
    public void Two_saves_of_the_same_record_use_new_ivs_and_ciphertexts_that_decode_to_the_same_json()
    {
        var record = GameData.Instance;
        // A name outside ASCII makes the round trip depend on UTF-8 being used on both sides.
        record.UserName = "かもめ";

        record.Save();
        var iv1 = _sandbox.Store.GetString(ProgressSandbox.IvKey);
        var data1 = _sandbox.Store.GetString(ProgressSandbox.DataKey);
        record.Save();
        var iv2 = _sandbox.Store.GetString(ProgressSandbox.IvKey);
        var data2 = _sandbox.Store.GetString(ProgressSandbox.DataKey);

        Assert.NotEqual(iv1, iv2);
        Assert.NotEqual(data1, data2);
        foreach (var iv in new[] { iv1, iv2 })
        {
            Assert.Equal(16, iv.Length);
            Assert.All(iv, c => Assert.Contains(c, Alphabet));
        }
        // Each ciphertext is decrypted with the IV of its own save. The pairs must not be mixed,
        // since a save replaces both entries.
        Assert.Equal(StoredFormat.Decrypt(data1, iv1), StoredFormat.Decrypt(data2, iv2));
        Assert.Equal(record.ToJson(), StoredFormat.Decrypt(data1, iv1));
    }

    [Fact]
    public void Runs_under_the_same_seed_store_different_ivs_of_the_stored_form()
    {
        // A seeded run repeats the game's random numbers; the IVs must not repeat with them.
        var ivs = new List<string>();
        for (var run = 0; run < 2; run++)
        {
            // Each run gets an empty store and a host of its own with the same seed. The record
            // belongs to the current engine, so Instance starts afresh, and the host is disposed
            // at the end of the iteration.
            var store = new MemoryKeyValueStore();
            using var host = new HeadlessHost(new EngineOptions { RandomSeed = 1234, Store = store, Log = _sandbox.Log, Paths = new AppPaths(_sandbox.DataFolder) });
            var record = GameData.Instance;
            for (var save = 0; save < 2; save++)
            {
                record.PlayCount++;
                record.Save();
                ivs.Add(store.GetString(ProgressSandbox.IvKey));
            }
        }

        // Two runs of two saves give four IVs. Drawn from the seeded generator, the second run's
        // pair would repeat the first's.
        Assert.Equal(ivs.Count, ivs.Distinct().Count());
        Assert.All(ivs, iv =>
        {
            Assert.Equal(16, iv.Length);
            Assert.All(iv, c => Assert.Contains(c, Alphabet));
        });
    }

    [Fact]
    public void A_known_record_is_stored_as_exactly_this_json_text()
    {
        var record = GameData.Instance;
        record.IsSoundOn = false;
        record.SetFoundDuckId(3);
        record.SetFoundDuckId(1);
        record.UserId = "A1B2C3D4";
        record.UserName = "かも\"太郎\"";
        record.EndlessHighScore = 12;
        record.LimitedTimeHighScore = 34;
        // Kept in a variable because the stored text holds this object's runtime hash code, which
        // changes from run to run and has to be computed for the expected text.
        var pending = Awards.OneRound(5, 10);
        record.PendingAwardsForDisplay.Add(pending);
        record.IsCurrentHighScore = true;
        record.EndlessTutorialShown = true;
        record.DuckCountForAdvertisement = 7;
        record.AchievedAwardIds = [5, 2];
        record.PlayCount = 9;
        record.TotalSortCount = 100;
        record.TotalDuckCount = 40;
        record.TotalWildDuckCount = 30;
        record.LimitedTimeRankingInitialized = true;
        record.PlayDataInitialized = true;
        // Values that only live in memory never reach the text.
        record.PlayMode = PlayMode.LimitedTime;
        record.ResultCount = 5;
        record.AllDuckCount = 20;
        record.MissedDuckType = DuckType.Other;
        record.MissedDirectionType = DirectionType.None;

        record.Save();

        // The comparison is exact, so member order, the absence of spaces and the unescaped
        // Japanese characters are all part of the format. Renaming or reordering a stored member
        // breaks this test.
        var expected =
            "{\"_isSoundOn\":false,\"_foundDuckIds\":[3,1],\"_userId\":\"A1B2C3D4\",\"_userName\":\"かも\\\"太郎\\\"\"," +
            "\"_endlessHighScore\":12,\"_limitedTimeHighScore\":34," +
            $"\"PendingAwardsForDisplay\":[{{\"instanceID\":{RuntimeHelpers.GetHashCode(pending)}}}]," +
            "\"IsCurrentHighScore\":true,\"_endlessTutorialShown\":true,\"_limitedTimeTutorialShown\":false," +
            "\"_duckCountForAdvertisement\":7,\"_achievedAwardIds\":[5,2],\"_playCount\":9,\"_totalSortCount\":100," +
            "\"_totalDuckCount\":40,\"_totalWildDuckCount\":30,\"_limitedTimeRankingInitialized\":true," +
            "\"_endlessRankingInitialized\":false,\"_playDataInitialized\":true}";
        Assert.Equal(expected, StoredJson());

        // The log has the text, then the ciphertext line; a load logs the decrypted text.
        var lines = _sandbox.LogLines.Lines.ToList();
        Assert.Equal(expected, lines[^2]);
        Assert.Equal("[Encrypt]base64:" + _sandbox.Store.GetString(ProgressSandbox.DataKey), lines[^1]);
        GameData.Load();
        Assert.Equal("[Decrypt]json:" + expected, _sandbox.LogLines.Lines.Last());
    }

    [Fact]
    public void Every_stored_member_survives_a_save_and_load_while_memory_only_values_and_pending_awards_do_not()
    {
        var record = GameData.Instance;
        record.IsSoundOn = false;
        // The repeated 2 and 7 are dropped, which leaves 7, 2, 9 in the order first met.
        foreach (var id in new[] { 7, 2, 9, 2, 7 }) record.SetFoundDuckId(id);
        record.UserId = "ID";
        record.UserName = "名前";
        record.EndlessHighScore = 1;
        record.LimitedTimeHighScore = 2;
        record.PendingAwardsForDisplay.Add(Awards.FirstMiss(1));
        record.IsCurrentHighScore = true;
        record.EndlessTutorialShown = true;
        record.LimitedTimeTutorialShown = true;
        record.DuckCountForAdvertisement = 3;
        record.AchievedAwardIds = [4, 1];
        record.PlayCount = 5;
        record.TotalSortCount = 6;
        record.TotalDuckCount = 7;
        record.TotalWildDuckCount = 8;
        record.LimitedTimeRankingInitialized = true;
        record.EndlessRankingInitialized = true;
        record.PlayDataInitialized = true;
        record.PlayMode = PlayMode.LimitedTime;
        record.ResultCount = 42;
        record.AllDuckCount = 20;
        record.MissedDuckType = DuckType.OtherAnimal;
        record.MissedDirectionType = DirectionType.Left;
        record.Save();

        // Load returns a new object read from the store, so a value left only in the old record
        // cannot satisfy the assertions below.
        var back = GameData.Load();

        Assert.False(back.IsSoundOn);
        Assert.Equal([7, 2, 9], back.FoundDuckIdList);
        Assert.Equal("ID", back.UserId);
        Assert.Equal("名前", back.UserName);
        Assert.Equal(1, back.EndlessHighScore);
        Assert.Equal(2, back.LimitedTimeHighScore);
        Assert.Empty(back.PendingAwardsForDisplay);
        Assert.True(back.IsCurrentHighScore);
        Assert.True(back.EndlessTutorialShown);
        Assert.True(back.LimitedTimeTutorialShown);
        Assert.Equal(3, back.DuckCountForAdvertisement);
        Assert.Equal([4, 1], back.AchievedAwardIds);
        Assert.Equal(5, back.PlayCount);
        Assert.Equal(6, back.TotalSortCount);
        Assert.Equal(7, back.TotalDuckCount);
        Assert.Equal(8, back.TotalWildDuckCount);
        Assert.True(back.LimitedTimeRankingInitialized);
        Assert.True(back.EndlessRankingInitialized);
        Assert.True(back.PlayDataInitialized);

        // From here on the values are defaults: the record was saved with LimitedTime, 42, 20,
        // OtherAnimal and Left, and none of them comes back.
        Assert.Equal(PlayMode.Endless, back.PlayMode);
        Assert.Equal(0, back.ResultCount);
        Assert.Equal(0, back.AllDuckCount);
        Assert.Equal(DuckType.WildDuck, back.MissedDuckType);
        Assert.Equal(DirectionType.Up, back.MissedDirectionType);

        // The working list is a list of its own, not a view of the stored array.
        back.SetFoundDuckId(11);
        Assert.Equal([7, 2, 9, 11], back.FoundDuckIdList);
    }

    [Fact]
    public void Ciphertext_length_is_sixteen_times_floor_n_over_sixteen_plus_one()
    {
        var record = GameData.Instance;
        var sawWholeBlocks = false;
        // Growing the name one character at a time walks n through every remainder mod 16.
        for (var length = 0; length < 40; length++)
        {
            // An x is one byte in UTF-8 and needs no JSON escape, so n grows by exactly one per
            // pass.
            record.UserName = new string('x', length);
            record.Save();
            var n = Encoding.UTF8.GetByteCount(record.ToJson());
            var bytes = Convert.FromBase64String(_sandbox.Store.GetString(ProgressSandbox.DataKey));
            // PKCS#7 adds at least one byte, so a text that already fills its blocks gets a whole
            // extra one: n = 31 gives 32 bytes, n = 32 gives 48.
            Assert.Equal(16 * (n / 16 + 1), bytes.Length);
            sawWholeBlocks |= n % 16 == 0;
        }
        // Guards the loop itself: without a length divisible by 16, the extra block would go
        // untested.
        Assert.True(sawWholeBlocks);
    }

    [Fact]
    public void A_record_that_lacks_members_reads_back_with_their_defaults_and_unknown_members_are_ignored()
    {
        // The text holds two known members, one unknown member with nested content, and two
        // pending awards given only as instance ids. Those ids refer to objects of an earlier run,
        // so the list must come back empty.
        StoredFormat.Put(_sandbox.Store, "{\"_userName\":\"あひる\",\"_playCount\":4,\"_futureMember\":{\"a\":[1,2]},\"PendingAwardsForDisplay\":[{\"instanceID\":123},{\"instanceID\":456}]}");

        var record = GameData.Instance;

        Assert.Equal("あひる", record.UserName);
        Assert.Equal(4, record.PlayCount);
        // Sound is on by default, so a missing member must keep the record's own default and not
        // become false.
        Assert.True(record.IsSoundOn);
        Assert.Empty(record.AchievedAwardIds);
        Assert.Empty(record.FoundDuckIdList);
        Assert.Empty(record.PendingAwardsForDisplay);
        Assert.Equal("", record.UserId);
    }

    [Fact]
    public void A_member_written_as_null_reads_back_as_its_default()
    {
        // An explicit null is a different case from a missing member: it could overwrite the
        // default and leave a null list or id behind.
        StoredFormat.Put(_sandbox.Store, "{\"_foundDuckIds\":null,\"_userId\":null,\"_achievedAwardIds\":null}");

        var record = GameData.Load();

        Assert.Empty(record.FoundDuckIdList);
        Assert.Equal("", record.UserId);
        Assert.Empty(record.AchievedAwardIds);
    }

    /// <summary>
    /// Each row breaks one stage of decoding: base64, block length, IV length, padding, JSON
    /// syntax, a null document and a member's type. The rows after the padding case decrypt
    /// properly and fail only when the text is read as a record.
    /// </summary>
    public static TheoryData<string, string, string> UndecodableStores()
    {
        const string iv = "a1B2c3D4e5F6g7H8";
        var json = "{\"_playCount\":1}";
        var good = StoredFormat.Encrypt(json, iv);
        // The JSON is 16 bytes long, so its ciphertext has 32. Cutting off three leaves 29, which
        // is no multiple of 16.
        var goodBytes = Convert.FromBase64String(good);
        return new()
        {
            { "malformed base64", iv, "@@not*base64@@" },
            { "not whole blocks", iv, Convert.ToBase64String(goodBytes[..^3]) },
            { "iv too short", iv[..15], good },
            // A last byte of 0 is never valid PKCS#7 padding.
            { "invalid padding", iv, StoredFormat.EncryptUnpadded(Encoding.UTF8.GetBytes("{\"_playCount\":1\0"), iv) },
            { "not json", iv, StoredFormat.Encrypt("{\"_playCount\":", iv) },
            { "json null", iv, StoredFormat.Encrypt("null", iv) },
            { "wrong value type", iv, StoredFormat.Encrypt("{\"_playCount\":\"many\"}", iv) },
        };
    }

    [Theory]
    [MemberData(nameof(UndecodableStores))]
    public void An_undecodable_store_makes_Load_raise_and_leaves_the_entries_untouched(string what, string iv, string data)
    {
        // The label only identifies the row in the test output; the discard marks the parameter as
        // used.
        _ = what;
        _sandbox.Store.SetString(ProgressSandbox.IvKey, iv);
        _sandbox.Store.SetString(ProgressSandbox.DataKey, data);

        // Load itself does no recovery: it raises and leaves the decision to its caller. The
        // backup is made on the way through GameData.Instance.
        Assert.ThrowsAny<Exception>(() => GameData.Load());

        Assert.Equal(iv, _sandbox.Store.GetString(ProgressSandbox.IvKey));
        Assert.Equal(data, _sandbox.Store.GetString(ProgressSandbox.DataKey));
    }

    [Fact]
    public void The_game_recovers_from_an_undecodable_store_with_a_backup_of_the_entries_and_a_new_record()
    {
        const string iv = "a1B2c3D4e5F6g7H8";
        const string data = "QUJD";   // three bytes: not a whole block
        _sandbox.Store.SetString(ProgressSandbox.IvKey, iv);
        _sandbox.Store.SetString(ProgressSandbox.DataKey, data);

        // The load fails inside this access, which then writes the backup, logs the error and
        // returns a default record.
        var record = GameData.Instance;

        Assert.Equal(0, record.PlayCount);
        Assert.True(record.IsSoundOn);
        // Nothing is written to the store by the recovery itself.
        Assert.Equal(iv, _sandbox.Store.GetString(ProgressSandbox.IvKey));
        Assert.Equal(data, _sandbox.Store.GetString(ProgressSandbox.DataKey));

        var backup = Assert.Single(Directory.GetFiles(_sandbox.DataFolder, SaveRecovery.BackupFilePrefix + "*.json"));
        using (var doc = JsonDocument.Parse(File.ReadAllText(backup)))
        {
            Assert.Equal(iv, doc.RootElement.GetProperty(ProgressSandbox.IvKey).GetString());
            Assert.Equal(data, doc.RootElement.GetProperty(ProgressSandbox.DataKey).GetString());
        }
        var error = Assert.Single(_sandbox.LogLines.Errors);
        Assert.Contains(backup, error);

        // The game goes on: the next save replaces the broken entries with a readable record.
        record.PlayCount = 1;
        record.Save();
        // Without this, Instance would return the object already in memory, and the assertion
        // would say nothing about the store.
        TestProcess.ForgetRecord();
        Assert.Equal(1, GameData.Instance.PlayCount);
    }

    [Fact]
    public void Two_recoveries_in_the_same_instant_keep_both_backups()
    {
        // The time is passed in, so both backups ask for the same file name, down to the
        // millisecond.
        var now = new DateTime(2026, 1, 2, 3, 4, 5, 678);
        _sandbox.Store.SetString(ProgressSandbox.IvKey, "a1B2c3D4e5F6g7H8");
        _sandbox.Store.SetString(ProgressSandbox.DataKey, "first");
        var first = SaveRecovery.WriteBackup(_sandbox.Store, _sandbox.DataFolder, [ProgressSandbox.IvKey, ProgressSandbox.DataKey], now);
        _sandbox.Store.SetString(ProgressSandbox.DataKey, "second");
        var second = SaveRecovery.WriteBackup(_sandbox.Store, _sandbox.DataFolder, [ProgressSandbox.IvKey, ProgressSandbox.DataKey], now);

        Assert.NotEqual(first, second);
        // The first backup gets the plain name built from date, time and milliseconds. For the
        // second it is only required that the path differs and the first file keeps its content.
        Assert.EndsWith("save-backup-20260102-030405-678.json", first);
        Assert.Contains("first", File.ReadAllText(first));
        Assert.Contains("second", File.ReadAllText(second));
    }

    [Fact]
    public void When_no_backup_can_be_written_the_load_error_is_raised_and_nothing_is_lost()
    {
        _sandbox.Store.SetString(ProgressSandbox.IvKey, "a1B2c3D4e5F6g7H8");
        _sandbox.Store.SetString(ProgressSandbox.DataKey, "QUJD");
        // The data folder is a file: no backup can be created there.
        var blocked = Path.Combine(_sandbox.DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        // This host uses the sandbox's store but a different data path, and it becomes the engine
        // that Instance belongs to until it is disposed.
        using (new HeadlessHost(new EngineOptions { Log = _sandbox.Log, Paths = new AppPaths(blocked), Store = _sandbox.Store }))
        {
            Assert.ThrowsAny<Exception>(() => GameData.Instance);
            // Raising instead of returning a default record is what protects the entry: with a new
            // record in hand, the next save would overwrite data that has no backup.
            Assert.Equal("QUJD", _sandbox.Store.GetString(ProgressSandbox.DataKey));
            Assert.NotEmpty(_sandbox.LogLines.Errors);
        }

        // The next access tries again and, with a usable folder, recovers.
        using var usable = new HeadlessHost(new EngineOptions { Log = _sandbox.Log, Paths = new AppPaths(_sandbox.DataFolder), Store = _sandbox.Store });
        Assert.Equal(0, GameData.Instance.PlayCount);
    }

    [Fact]
    public void With_the_game_store_an_unbackable_record_is_left_alone_and_the_session_goes_on_in_memory()
    {
        // The test keeps the inner store to itself, so it can tell what was really written from
        // what the wrapper answers.
        var inner = new MemoryKeyValueStore();
        inner.SetString(ProgressSandbox.IvKey, "a1B2c3D4e5F6g7H8");
        inner.SetString(ProgressSandbox.DataKey, "QUJD");
        var store = new SafeKeyValueStore(inner, "prefs.db", _sandbox.Log);
        var blocked = Path.Combine(_sandbox.DataFolder, "blocked");
        File.WriteAllText(blocked, "");
        using var host = new HeadlessHost(new EngineOptions { Log = _sandbox.Log, Paths = new AppPaths(blocked), Store = store });

        var record = GameData.Instance;
        Assert.Equal(0, record.PlayCount);
        // This status is how the rest of the game can learn that saves are no longer kept, because
        // neither Instance nor Save raises here.
        Assert.False(record.StoreStatus.CanStore);
        record.PlayCount = 1;
        record.Save();

        // The save went to the wrapper's memory only; the inner store still holds the old entry.
        Assert.Equal("QUJD", inner.GetString(ProgressSandbox.DataKey));
        Assert.Contains("\"_playCount\":1", StoredFormat.StoredJson(store));   // the session reads its own saves
        Assert.Contains(_sandbox.LogLines.Errors, e => e.Contains("could not be backed up", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain string is the text expected back and null means the JSON is valid but has no such
    /// string at the top level. Comments and a trailing comma are accepted, nested members are
    /// ignored, and of two equal names the last one counts.
    /// </summary>
    [Theory]
    [InlineData("{ \"encryptKey\": \"abc\" }", "abc")]
    [InlineData("// shipped key\n{ \"other\": { \"encryptKey\": \"inner\" }, \"encryptKey\": \"abc\", /* note */ }", "abc")]
    [InlineData("{ \"encryptKey\": \"first\", \"encryptKey\": \"last\" }", "last")]
    [InlineData("{ \"other\": [1, { \"encryptKey\": \"inner\" }] }", null)]
    [InlineData("{ \"encryptKey\": 42 }", null)]
    [InlineData("[\"encryptKey\", \"abc\"]", null)]
    [InlineData("{ \"encryptKey\": \"abc\" ", "invalid")]
    [InlineData("{ \"encryptKey\": \"abc\" } trailing", "invalid")]
    [InlineData("", "invalid")]
    public void The_save_key_is_the_top_level_encryptKey_string_of_the_setting(string text, string? expected)
    {
        // The word invalid is a marker of this test, not a key: the text must fail to parse.
        if (expected == "invalid") Assert.ThrowsAny<JsonException>(() => SaveKeySetting.EncryptKeyOf(text));
        else Assert.Equal(expected, SaveKeySetting.EncryptKeyOf(text));
    }

    [Fact]
    public void The_save_key_is_one_fixed_setting_that_the_environment_may_replace()
    {
        Assert.Equal(SaveKeySetting.KeyLength, SaveKeySetting.Key.Length);
        var shipped = SaveKeySetting.Key;
        var previous = Environment.GetEnvironmentVariable(SaveKeySetting.EnvironmentVariable);
        try
        {
            // 32 characters, a length the key setting accepts, and different from the shipped key.
            var other = new string('k', 31) + "Z";
            Environment.SetEnvironmentVariable(SaveKeySetting.EnvironmentVariable, other);
            Assert.Equal(shipped, SaveKeySetting.Key);   // fixed once read
            // Drops the cached key, so the next read looks at the environment again.
            TestProcess.ForgetSaveKey();
            Assert.Equal(other, SaveKeySetting.Key);

            // A record written under one key cannot be read under another.
            GameData.Instance.PlayCount = 8;
            GameData.Instance.Save();
            // Null removes the variable, and after the reset below the record just saved is read
            // with a different key from the one that wrote it.
            Environment.SetEnvironmentVariable(SaveKeySetting.EnvironmentVariable, null);
            TestProcess.ForgetSaveKey();
            Assert.ThrowsAny<Exception>(() => GameData.Load());

            var tooShort = "short-secret-value";
            Environment.SetEnvironmentVariable(SaveKeySetting.EnvironmentVariable, tooShort);
            TestProcess.ForgetSaveKey();
            var error = Assert.Throws<InvalidOperationException>(() => SaveKeySetting.Key);
            // The message may end up in a log, so it must not repeat the rejected key.
            Assert.DoesNotContain(tooShort, error.Message);
            // A bad key is the program's fault: the record is not treated as broken, nothing is backed up.
            TestProcess.ForgetRecord();
            Assert.Throws<InvalidOperationException>(() => GameData.Instance);
            Assert.Empty(Directory.GetFiles(_sandbox.DataFolder, SaveRecovery.BackupFilePrefix + "*"));
        }
        finally
        {
            // Runs even when an assertion fails. The variable has to be restored before the cached
            // key is dropped, or a read in between could cache the test's value for later tests.
            Environment.SetEnvironmentVariable(SaveKeySetting.EnvironmentVariable, previous);
            TestProcess.ForgetSaveKey();
        }
        Assert.Equal(shipped, SaveKeySetting.Key);
    }

    /// <summary>
    /// Decrypts the sandbox's current entries without the game's own code, so a mistake shared by
    /// its save and load would still show.
    /// </summary>
    private string StoredJson() => StoredFormat.StoredJson(_sandbox.Store);
}
