using System.Text.Json.Serialization;

namespace ZarvikFramework;

/// <summary>The advertising settings record (resource path "AdvertisementSetting").</summary>
public sealed class AdvertisementSetting
{
    public const string ResourcePath = "AdvertisementSetting";

#pragma warning disable IDE0044 // set by the JSON reader, which cannot write readonly fields
    [JsonInclude, JsonPropertyName("_gameIdAndroid")] private string _gameIdAndroid = "";
    [JsonInclude, JsonPropertyName("_gameIdIOS")] private string _gameIdIOS = "";
#pragma warning restore IDE0044

    public AdvertisementSetting() { }

    public AdvertisementSetting(string gameIdAndroid, string gameIdIOS = "")
    {
        _gameIdAndroid = gameIdAndroid;
        _gameIdIOS = gameIdIOS;
    }

    /// <summary>The SDK game id this build uses.</summary>
    public string GameId => _gameIdAndroid;

    /// <summary>The id kept for the other phone platform; unused here.</summary>
    public string GameIdIOS => _gameIdIOS;
}
