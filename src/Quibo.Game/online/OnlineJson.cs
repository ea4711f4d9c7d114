using System.Text.Json.Serialization;

namespace Quibo;

/// <summary>The JSON shapes the game builds for server functions' parameters.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class OnlineJson : JsonSerializerContext;
