using System.Reflection;
using PlayFab.ClientModels;
using Quibo.Backend.Api;
using Xunit;

namespace Quibo.Backend.Tests;

/// <summary>
/// The wire's records live twice, on purpose: the server reads and writes its own, the client library
/// has the hosted service's. This ties them: every member a request carries is one the server reads,
/// and every member an answer carries has its place in the client's result.
/// </summary>
public sealed class WireRecordTests
{
    public static TheoryData<Type, Type> Requests => new()
    {
        { typeof(LoginWithCustomIDRequest), typeof(LoginCustomIdRequest) },
        { typeof(LoginWithAndroidDeviceIDRequest), typeof(LoginAndroidRequest) },
        { typeof(UpdatePlayerStatisticsRequest), typeof(UpdateStatisticsRequest) },
        { typeof(StatisticUpdate), typeof(StatisticUpdateDto) },
        { typeof(GetLeaderboardRequest), typeof(LeaderboardRequest) },
        { typeof(GetLeaderboardAroundPlayerRequest), typeof(AroundPlayerRequest) },
        { typeof(UpdateUserTitleDisplayNameRequest), typeof(DisplayNameRequest) },
        { typeof(ExecuteCloudScriptRequest), typeof(CloudScriptRequest) },
    };

    public static TheoryData<Type, Type> Answers => new()
    {
        { typeof(LoginData), typeof(LoginResult) },
        { typeof(LeaderboardData), typeof(GetLeaderboardResult) },
        { typeof(LeaderboardData), typeof(GetLeaderboardAroundPlayerResult) },
        { typeof(EntryData), typeof(PlayerLeaderboardEntry) },
        { typeof(DisplayNameData), typeof(UpdateUserTitleDisplayNameResult) },
    };

    private static SortedSet<string> Members(Type type) =>
        new(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Select(p => p.Name), StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_server_reads_every_member_of_a_request(Type client, Type server) =>
        Assert.Equal(Members(client), Members(server));

    [Theory]
    [MemberData(nameof(Answers))]
    public void Every_member_of_an_answer_has_its_place_in_the_client(Type server, Type client) =>
        Assert.Subset(Members(client), Members(server));
}
