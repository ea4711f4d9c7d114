using System.Numerics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Quibo.Engine;
using Quibo.Tests.Round;
using Quibo.Tests.Screens;

namespace Quibo.Tests.Progress;

/// <summary>
/// The player's store under damage: each case puts one kind of broken store (or folder, or disk) under a real
/// game, which then goes through the title and one whole round and back to the title. Every time the title is
/// complete, the round reaches its result, whatever could be read is kept (moved aside and in a backup), and the
/// quiet notice shows on exactly one title visit when progress cannot be stored, and never otherwise.
/// </summary>
[Collection("Engine")]
public sealed class StoreFaultTests : IDisposable
{
    private const string IvKey = ProgressSandbox.IvKey;
    private const string DataKey = ProgressSandbox.DataKey;
    private const string LoginKey = "PlayFabIdPassGuid";
    private const string LoginValue = "7d3f7f1e-5a61-4b8e-9d6c-0a8f1f0c2b11";

    private ScreenSandbox? _sandbox;

    /// <summary>The game under test, made on first use (a case may first ask for folders of its own).</summary>
    private ScreenSandbox Box => _sandbox ??= new ScreenSandbox();

    public void Dispose()
    {
        if (_sandbox is { } box) (box.Engine.Store as IDisposable)?.Dispose();
        _sandbox?.Dispose();
    }

    private string Folder => Box.DataFolder;
    private string StorePath => Path.Combine(Folder, KeyValue.DefaultFileName);

    public static TheoryData<string> Faults() =>
    [
        "healthy store",
        "truncated to 4096 bytes",
        "truncated to 1000 bytes",
        "random bytes",
        "a text file",
        "a folder in its place",
        "kv table with other columns",
        "unwritable data folder",
        "disk full from the first save, with the backend up",
        "read-only file under saved progress",
        "orphan data entry without its IV",
    ];

    private sealed record Expect(bool Notice, bool MovedAside, string[] BackedUpKeys, int StoredPlayCountAfter);

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_game_plays_through_every_store_fault(string fault)
    {
        var damaged = Arrange(fault, out var expect);
        var data = GameData.Instance;

        // The title, complete.
        var (title, firstNotice) = EnterTitle();
        foreach (var path in new[] { "EndlessButton", "LimitedTimeButton", "Menu/RankingButton", "Menu/DuckBookButton", "Menu/AwardBookButton", "Menu/SettingsButton" })
            Assert.True(title.GameObject.Find(path)?.ActiveInHierarchy, $"{fault}: the title lacks {path}");
        Assert.True(data.PlayDataInitialized);
        if (fault.Contains("backend up", StringComparison.Ordinal))
            Assert.True(Box.StepUntilReal(() => PlayFabManager.Instance.LoggedIn), $"{fault}: the login did not complete");

        // One whole round, to the result.
        var playsBefore = data.PlayCount;
        Box.Click(title.GameObject.Find("EndlessButton")!);
        Assert.True(Box.Host.StepUntil(() => Box.ActiveScreen == TitleScene.MainSceneName, 10), $"{fault}: the round did not start");
        var main = Box.Find<MainScene>();
        Box.Host.StepFrames(2);
        main.OnClickTutorialClose();
        Assert.True(Box.Host.StepUntil(() => main.State == MainScene.PlayState.Play, 900), $"{fault}: the round never began");
        var centre = new Vector2(540, 960);
        var wrong = RoundSandbox.Wrong(main.CurrentDuck!.DuckData.DuckType) == DirectionType.Left ? new Vector2(-220, 4) : new Vector2(220, 4);
        Box.Host.Press(centre);
        Box.Host.MoveTo(centre + wrong);
        Box.Host.Release(centre + wrong);
        Assert.True(Box.Host.StepUntil(() => Box.Engine.Scenes.GetScene(ResultScene.SceneName) is not null, 1200), $"{fault}: the result never opened");
        Assert.Equal(playsBefore + 1, data.PlayCount);

        // Back to the title: the notice is told once per episode, so at most one of the two visits shows it.
        Box.Host.StepFrames(5);
        Box.Find<ResultScene>().OnTitle();
        var (_, secondNotice) = EnterTitle();
        Assert.True(expect.Notice == (firstNotice || secondNotice), $"{fault}: notice on the title visits {firstNotice}/{secondNotice}, expected {expect.Notice}");
        Assert.False(firstNotice && secondNotice, $"{fault}: the notice was shown twice for one episode");
        Assert.Equal(expect.Notice, !data.StoreStatus.CanStore);

        // Nothing that was on disk is lost: the damaged file is kept aside whole, readable entries are in a backup.
        var aside = Directory.Exists(Folder) ? Directory.GetFileSystemEntries(Folder, "prefs-broken-*.db") : [];
        if (expect.MovedAside)
        {
            var moved = Assert.Single(aside);
            if (damaged is not null) Assert.Equal(damaged, File.ReadAllBytes(moved));
            Assert.Contains(Box.LogLines.Errors, e => e.Contains(moved, StringComparison.Ordinal));
        }
        else
        {
            Assert.Empty(aside);
        }
        var backups = Directory.Exists(Folder) ? Directory.GetFiles(Folder, "save-backup-*.json") : [];
        if (expect.BackedUpKeys.Length == 0)
        {
            Assert.Empty(backups);
        }
        else
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Assert.Single(backups)));
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.All(expect.BackedUpKeys, k => Assert.Contains(k, keys));
            if (keys.Contains(LoginKey)) Assert.Equal(LoginValue, doc.RootElement.GetProperty(LoginKey).GetString());
        }

        // At exit the store is closed; what a later run finds on disk.
        (Box.Engine.Store as IDisposable)?.Dispose();
        if (expect.StoredPlayCountAfter >= 0)
        {
            Assert.False(File.Exists(StorePath + "-wal") && new FileInfo(StorePath + "-wal").Length > 0, $"{fault}: progress left in the journal");
            using var later = new SqliteKeyValueStore(StorePath);
            Assert.Equal(expect.StoredPlayCountAfter, GameData.Load(later).PlayCount);
        }
    }

    /// <summary>Loads the title, completes a first visit if it is one, and says whether the save notice showed.</summary>
    private (TitleScene Title, bool NoticeShown) EnterTitle()
    {
        Box.Load(TitleScene.SceneName);
        var title = Box.Find<TitleScene>();
        var shown = false;
        Assert.True(Box.StepUntilReal(() =>
        {
            shown |= title.SaveNotice.ActiveInHierarchy;
            return GameData.Instance.PlayDataInitialized && !title.ConfigDialog.NameSettingDialog.IsShowing
                   || title.ConfigDialog.NameSettingDialog.IsShowing;
        }), "the title never became ready");
        if (title.ConfigDialog.NameSettingDialog.IsShowing) title.ConfigDialog.NameSettingDialog.OnOk();
        for (var i = 0; i < 10; i++)
        {
            Box.Host.Step();
            shown |= title.SaveNotice.ActiveInHierarchy;
        }
        if (shown) Assert.Equal(TitleScene.SaveNoticeText, title.SaveNotice.GetComponentInChildren<Text>()!.Value);
        return (title, shown);
    }

    /// <summary>Builds the case's fixture, installs the store the game would open, and returns the damaged file's bytes (if one).</summary>
    private byte[]? Arrange(string fault, out Expect expect)
    {
        byte[]? damaged = null;
        IKeyValueStore? store = null;
        switch (fault)
        {
            case "healthy store":
                SavedProgress(playCount: 5);
                expect = new(Notice: false, MovedAside: false, [], StoredPlayCountAfter: 6);
                break;
            case "truncated to 4096 bytes":
            case "truncated to 1000 bytes":
                SavedProgress(playCount: 5);
                using (var f = File.Open(StorePath, FileMode.Open)) f.SetLength(fault.Contains("4096", StringComparison.Ordinal) ? 4096 : 1000);
                damaged = File.ReadAllBytes(StorePath);
                expect = new(false, true, [], 1);
                break;
            case "random bytes":
                damaged = new byte[8192];
                new Random(12).NextBytes(damaged);
                File.WriteAllBytes(StorePath, damaged);
                expect = new(false, true, [], 1);
                break;
            case "a text file":
                File.WriteAllText(StorePath, "best=120\nname=かも\n");
                damaged = File.ReadAllBytes(StorePath);
                expect = new(false, true, [], 1);
                break;
            case "a folder in its place":
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "keep.txt"), "mine");
                expect = new(false, true, [], 1);
                break;
            case "kv table with other columns":
                using (var c = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = $"CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT, changed INTEGER); INSERT INTO kv VALUES ('{IvKey}', 'a1B2c3D4e5F6g7H8', 1), ('{LoginKey}', '{LoginValue}', 2);";
                    cmd.ExecuteNonQuery();
                }
                damaged = File.ReadAllBytes(StorePath);
                expect = new(false, true, [IvKey, LoginKey], 1);
                break;
            case "unwritable data folder":
                // The game's data folder lies under a file: nothing can be made there.
                _sandbox = new ScreenSandbox(folder => new AppPaths(Path.Combine(folder, "not-a-folder", "Quibo")));
                File.WriteAllText(Path.Combine(Folder, "not-a-folder"), "");
                store = KeyValueStores.Open(Box.Paths.PersistentDataPath, Box.Host.Engine.Log);
                expect = new(true, false, [], -1);
                break;
            case "disk full from the first save, with the backend up":
                // The login gets through to its own store writes, which the disk refuses too.
                Box.StartBackend();
                store = new SafeKeyValueStore(new RefusingWrites(new SqliteKeyValueStore(StorePath), 13, "database or disk is full"), StorePath, Box.Host.Engine.Log);
                expect = new(true, false, [], 0);
                break;
            case "read-only file under saved progress":
                SavedProgress(playCount: 5);
                store = new SafeKeyValueStore(new RefusingWrites(new SqliteKeyValueStore(StorePath), 8, "attempt to write a readonly database"), StorePath, Box.Host.Engine.Log);
                expect = new(true, false, [], 5);
                break;
            case "orphan data entry without its IV":
                SavedProgress(playCount: 5);
                using (var s = new SqliteKeyValueStore(StorePath)) s.DeleteKey(IvKey);
                expect = new(false, false, [DataKey], 1);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(fault), fault, null);
        }
        Box.Engine.Store = store ?? KeyValueStores.Open(Folder, Box.Host.Engine.Log);
        TestProcess.ForgetRecord();
        return damaged;
    }

    /// <summary>A store file with a saved record (first visit done, the Endless tutorial still to come) and a login setting.</summary>
    private void SavedProgress(int playCount)
    {
        using (var sqlite = new SqliteKeyValueStore(StorePath))
        {
            // Saved as an earlier run of the game saved it, into that run's store.
            Box.Engine.Store = sqlite;
            var record = new GameData { PlayCount = playCount, UserName = "池のかも", PlayDataInitialized = true, EndlessRankingInitialized = true, LimitedTimeRankingInitialized = true };
            record.Save();
            sqlite.SetString(LoginKey, LoginValue);
        }
        Box.Engine.Store = Box.Store;
    }

    /// <summary>A real store whose writes the disk refuses, as SQLite reports a full disk or a read-only file.</summary>
    private sealed class RefusingWrites(SqliteKeyValueStore inner, int sqliteCode, string message) : IKeyValueStore, IDisposable
    {
        public bool HasKey(string key) => inner.HasKey(key);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public void SetString(string key, string value) => Refuse();
        public void SetInt(string key, int value) => Refuse();
        public void DeleteKey(string key) => Refuse();
        public void Batch(Action<IKeyValueWriter> writes) => Refuse();
        public void Dispose() => inner.Dispose();
        private void Refuse() => throw new SqliteException($"SQLite Error {sqliteCode}: '{message}'.", sqliteCode);
    }
}
