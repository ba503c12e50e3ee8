using System.Text.Json.Serialization;

namespace Engine.Core;

[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferenceJson : JsonSerializerContext;
