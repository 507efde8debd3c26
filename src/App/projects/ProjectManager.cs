using Engine.Objects;
using Engine.Registry;

/// <summary>Owns the projects' content bundles; the start-up only needs it beside the download manager.</summary>
[ContentType]
public class ProjectManager : Behaviour
{
}
