using System.Text.Json.Serialization;
using Fernwork.Content.Maps;

namespace Fernwork.Content;

/// <summary>Readers for the content sources' JSON, compiled at build time (no reflection, fit for the native build).</summary>
[JsonSerializable(typeof(ContentSettings))]
[JsonSerializable(typeof(MapSource))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
