using System.Text.Json.Serialization;
using Brochure;

namespace ContentFormats.Shows;

/// <summary>
/// The show list's serializer: public fields by their exact names, indented with the writer's defaults,
/// which is the form every stored brochure holds.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
[JsonSerializable(typeof(Brochure.Shows))]
internal sealed partial class ShowListJsonContext : JsonSerializerContext;
