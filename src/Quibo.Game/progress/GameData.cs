using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quibo.Engine;
using ZarvikFramework;

namespace Quibo;

/// <summary>
/// The player record: settings and progress that outlive the process, and a few values that carry
/// a round's outcome from one screen to the next. Reached everywhere as <c>GameData.Instance</c>.
/// Property changes stay in memory until someone calls <see cref="SaveData{T}.Save"/>.
/// <para>
/// The stored members are the ones marked [JsonInclude], written in their [JsonPropertyOrder]
/// order under their own names; the order and the names are the stored format, so do not change them.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051:Do not declare visible instance fields", Justification = "The record's run-time members that the result screen reads are fields by their fixed names.")]
public sealed class GameData : SaveData<GameData>, IJsonOnSerializing, IJsonOnDeserialized
{
    [JsonInclude, JsonPropertyName("_isSoundOn"), JsonPropertyOrder(1)]
    private bool _isSoundOn = true;

    [JsonInclude, JsonPropertyName("_foundDuckIds"), JsonPropertyOrder(2)]
    private int[] _foundDuckIds = [];

    private List<int> _foundDuckIdList = [];

    [JsonInclude, JsonPropertyName("_userId"), JsonPropertyOrder(4)]
    private string _userId = "";

    [JsonInclude, JsonPropertyName("_userName"), JsonPropertyOrder(5)]
    private string _userName = "";

    [JsonInclude, JsonPropertyName("_endlessHighScore"), JsonPropertyOrder(6)]
    private int _endlessHighScore;

    [JsonInclude, JsonPropertyName("_limitedTimeHighScore"), JsonPropertyOrder(7)]
    private int _limitedTimeHighScore;

    /// <summary>Mode of the round being played or last played (not stored).</summary>
    public PlayMode PlayMode { get; set; } = PlayMode.Endless;

    /// <summary>Sorted count of the last recorded round (not stored).</summary>
    public int ResultCount { get; set; }

    /// <summary>Number of bird definitions in the round's list, set at the start of every round (not stored).</summary>
    public int AllDuckCount { get; set; }

    /// <summary>Kind of the bird at which the last round ended (not stored).</summary>
    public DuckType MissedDuckType { get; set; } = DuckType.WildDuck;

    /// <summary>The episode of storage trouble the player was last told about on the title (not stored).</summary>
    internal int StoreTroubleToldEpisode { get; set; }

    /// <summary>Direction of the flick that ended the last round; None when the clock ran out (not stored).</summary>
    public DirectionType MissedDirectionType { get; set; } = DirectionType.Up;

    /// <summary>
    /// Awards newly achieved by the last <see cref="SaveScore"/>, in id order. Written with the
    /// record (as in-memory identities no later process can resolve) and never read back.
    /// </summary>
    [JsonInclude, JsonPropertyName("PendingAwardsForDisplay"), JsonPropertyOrder(13), JsonConverter(typeof(PendingAwardsJsonConverter))]
    public List<AwardData> PendingAwardsForDisplay = [];

    /// <summary>The last <see cref="SaveScore"/> set a new best.</summary>
    [JsonInclude, JsonPropertyName("IsCurrentHighScore"), JsonPropertyOrder(14)]
    public bool IsCurrentHighScore;

    [JsonInclude, JsonPropertyName("_endlessTutorialShown"), JsonPropertyOrder(15)]
    private bool _endlessTutorialShown;

    [JsonInclude, JsonPropertyName("_limitedTimeTutorialShown"), JsonPropertyOrder(16)]
    private bool _limitedTimeTutorialShown;

    [JsonInclude, JsonPropertyName("_duckCountForAdvertisement"), JsonPropertyOrder(17)]
    private int _duckCountForAdvertisement;

    [JsonInclude, JsonPropertyName("_achievedAwardIds"), JsonPropertyOrder(18)]
    private int[] _achievedAwardIds = [];

    [JsonInclude, JsonPropertyName("_playCount"), JsonPropertyOrder(19)]
    private int _playCount;

    [JsonInclude, JsonPropertyName("_totalSortCount"), JsonPropertyOrder(20)]
    private int _totalSortCount;

    [JsonInclude, JsonPropertyName("_totalDuckCount"), JsonPropertyOrder(21)]
    private int _totalDuckCount;

    [JsonInclude, JsonPropertyName("_totalWildDuckCount"), JsonPropertyOrder(22)]
    private int _totalWildDuckCount;

    [JsonInclude, JsonPropertyName("_limitedTimeRankingInitialized"), JsonPropertyOrder(23)]
    private bool _limitedTimeRankingInitialized;

    [JsonInclude, JsonPropertyName("_endlessRankingInitialized"), JsonPropertyOrder(24)]
    private bool _endlessRankingInitialized;

    [JsonInclude, JsonPropertyName("_playDataInitialized"), JsonPropertyOrder(25)]
    private bool _playDataInitialized;

    /// <summary>A new record with the defaults: sound on, no name, no account, nothing met or achieved.</summary>
    public GameData()
    {
    }

    public override bool IsSoundOn
    {
        get => _isSoundOn;
        set => _isSoundOn = value;
    }

    /// <summary>Backend account id; empty until the first successful login.</summary>
    public string UserId
    {
        get => _userId;
        set => _userId = value;
    }

    public string UserName
    {
        get => _userName;
        set => _userName = value;
    }

    public int EndlessHighScore
    {
        get => _endlessHighScore;
        set => _endlessHighScore = value;
    }

    public int LimitedTimeHighScore
    {
        get => _limitedTimeHighScore;
        set => _limitedTimeHighScore = value;
    }

    /// <summary>The birds met, each once, in the order first met (the live list).</summary>
    public List<int> FoundDuckIdList => _foundDuckIdList;

    public bool EndlessTutorialShown
    {
        get => _endlessTutorialShown;
        set => _endlessTutorialShown = value;
    }

    public bool LimitedTimeTutorialShown
    {
        get => _limitedTimeTutorialShown;
        set => _limitedTimeTutorialShown = value;
    }

    /// <summary>Birds sorted since the last advertisement.</summary>
    public int DuckCountForAdvertisement
    {
        get => _duckCountForAdvertisement;
        set => _duckCountForAdvertisement = value;
    }

    /// <summary>Ids of the achieved awards in the order achieved; gives and replaces the whole array.</summary>
    public int[] AchievedAwardIds
    {
        get => _achievedAwardIds;
        set => _achievedAwardIds = value;
    }

    public int PlayCount
    {
        get => _playCount;
        set => _playCount = value;
    }

    public int TotalSortCount
    {
        get => _totalSortCount;
        set => _totalSortCount = value;
    }

    /// <summary>Domestic ducks sorted correctly, all time.</summary>
    public int TotalDuckCount
    {
        get => _totalDuckCount;
        set => _totalDuckCount = value;
    }

    /// <summary>Wild ducks sorted correctly, all time.</summary>
    public int TotalWildDuckCount
    {
        get => _totalWildDuckCount;
        set => _totalWildDuckCount = value;
    }

    public bool LimitedTimeRankingInitialized
    {
        get => _limitedTimeRankingInitialized;
        set => _limitedTimeRankingInitialized = value;
    }

    public bool EndlessRankingInitialized
    {
        get => _endlessRankingInitialized;
        set => _endlessRankingInitialized = value;
    }

    /// <summary>The first-visit flow (choosing a name) is complete.</summary>
    public bool PlayDataInitialized
    {
        get => _playDataInitialized;
        set => _playDataInitialized = value;
    }

    /// <summary>The best score of a mode.</summary>
    public int GetHighScore(PlayMode playMode) => playMode switch
    {
        PlayMode.LimitedTime => LimitedTimeHighScore,
        PlayMode.Endless => EndlessHighScore,
        _ => throw new ArgumentOutOfRangeException(nameof(playMode), playMode, "no best score for this mode"),
    };

    /// <summary>Records a bird as met (once, in the order first met).</summary>
    public void SetFoundDuckId(int duckId)
    {
        if (!_foundDuckIdList.Contains(duckId)) _foundDuckIdList.Add(duckId);
    }

    /// <summary>
    /// Records a finished round: its count for the result screen, the advertisement counter, the
    /// mode's best (a new best goes to the mode's leaderboard), the all-time counters, the awards
    /// achieved now, then saves.
    /// </summary>
    public void SaveScore(int resultCount) => SaveScore(resultCount, () => AwardData.LoadAll(Engine.Resources));

    /// <summary><see cref="SaveScore(int)"/> against a given set of award definitions.</summary>
    internal void SaveScore(int resultCount, IReadOnlyList<AwardData> awardDefinitions) => SaveScore(resultCount, () => awardDefinitions);

    /// <summary>
    /// Starts the submission of this record's new best to a leaderboard, without callbacks and without
    /// waiting for it. Tests put a recorder here (not stored: only the [JsonInclude] members are).
    /// </summary>
    internal Func<string, int, Task> SubmitRankingScore { get; set; } = DefaultSubmitRankingScore;

    internal static Task DefaultSubmitRankingScore(string rankingName, int score) =>
        PlayFabManager.Instance.SaveRankingScore(rankingName, score);

    internal void SaveScore(int resultCount, Func<IReadOnlyList<AwardData>> loadAwardDefinitions)
    {
        ResultCount = resultCount;
        IsCurrentHighScore = false;
        DuckCountForAdvertisement += resultCount;
        PendingAwardsForDisplay.Clear();

        if (PlayMode is (PlayMode.LimitedTime or PlayMode.Endless) && ResultCount > GetHighScore(PlayMode))
        {
            if (PlayMode == PlayMode.LimitedTime) LimitedTimeHighScore = ResultCount;
            else EndlessHighScore = ResultCount;
            IsCurrentHighScore = true;
            SubmitRankingScore(PlayMode.LeaderBoardName(), ResultCount).Forget(Log.OfThisThread, "SaveRankingScore");
        }

        PlayCount += 1;
        TotalSortCount += resultCount;

        // The definitions are read only now, once the round is counted: if the award content
        // cannot be read, the round's count, best and counters are already in the record.
        // OrderBy is stable: definitions with equal ids keep their load order.
        foreach (var award in loadAwardDefinitions().OrderBy(a => a.Id))
        {
            if (AchievedAwardIds.Contains(award.Id)) continue;
            if (!AwardAchieveCheckService.CheckAchieveAward(award, this)) continue;
            AwardAchieveCheckService.AchievementAward(award, this);
            PendingAwardsForDisplay.Add(award);
        }

        Save();
    }

    /// <summary>Before-write step: the stored array is a copy of the working list.</summary>
    void IJsonOnSerializing.OnSerializing() => _foundDuckIds = [.. _foundDuckIdList];

    /// <summary>After-read step: the working list is rebuilt from the stored array.</summary>
    void IJsonOnDeserialized.OnDeserialized()
    {
        // A member written as null reads back as its default rather than breaking the record.
        _foundDuckIds ??= [];
        _achievedAwardIds ??= [];
        _userId ??= "";
        _userName ??= "";
        PendingAwardsForDisplay = [];
        _foundDuckIdList = [.. _foundDuckIds];
    }

    /// <summary>
    /// Pending awards are written as identities of the definitions in this process's memory
    /// (<c>{"instanceID":n}</c>); a reader skips them and starts with an empty list.
    /// </summary>
    private sealed class PendingAwardsJsonConverter : JsonConverter<List<AwardData>>
    {
        public override List<AwardData> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return [];
        }

        public override void Write(Utf8JsonWriter writer, List<AwardData> value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var award in value)
            {
                writer.WriteStartObject();
                writer.WriteNumber("instanceID", RuntimeHelpers.GetHashCode(award));
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
    }
}
