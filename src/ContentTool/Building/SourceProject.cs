using System.Text.Json.Nodes;

namespace ContentTool.Building;

/// <summary>One project of the catalogue; <see cref="Record"/> is published as written.</summary>
internal sealed record SourceProject(int Id, string Name, string SceneName, bool Debug, JsonObject Record);
