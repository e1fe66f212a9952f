using System.Text.Json.Serialization;

namespace Sizzle.Engine;

/// <summary>The JSON the engine writes, with its code made at build time: nothing is reflected on at run time.</summary>
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class EngineJson : JsonSerializerContext;
