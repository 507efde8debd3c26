using System.Text.Json.Serialization;

namespace ContentFormats.Analytics;

/// <summary>
/// The batch's serializer with the serializer's defaults (exact key names, compact), which is how the
/// collector has always read a posted batch.
/// </summary>
[JsonSerializable(typeof(AnalyticsBatch))]
internal sealed partial class AnalyticsBatchJsonContext : JsonSerializerContext;
