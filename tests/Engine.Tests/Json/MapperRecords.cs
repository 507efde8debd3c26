/*
 * Plain data types with preset field values, from flat numbers to nested lists, a dictionary and a
 * chain of nodes, used as targets for mapping tests. Fields with non-zero starting values let a
 * test tell a field that was left alone from one that was set to zero or empty.
 */
namespace Engine.Tests.Json;

// Lower-case public fields, the way the content records are written.

public enum Tier
{
    Free,
    Basic,
    /// <summary>
    /// Skips 2 to 4, so a member's number and its position differ here.
    /// </summary>
    Premium = 5,
}

public sealed class Project
{
    public int id;
    public string title = "";
    public Tier tier;
    public List<string> tags = new();
}

public sealed class Content
{
    public string title = "untitled";
    public double scale = 1.0;
    public int[] sizes = [];
}

public sealed class Brochure
{
    public string name = "";
    public int version = 1;
    public long bytes;
    public float ratio = 0.5f;
    public double scale = 1.0;
    public bool published = true;
    public Tier tier = Tier.Basic;
    public Content content = new();
    public List<Project> projects = new();
    public string[] languages = ["en"];
    public List<List<int>> grid = new();
    public int? optional = 9;

    // Not mapped: read-only, a property, and not public.
    public readonly string fixedValue = "fixed";
    private string hidden = "hidden";

    public string Property { get; set; } = "property";

    public string Hidden => hidden;
}

public sealed class WithDictionary
{
    public string name = "";
    public Dictionary<string, string> extra = new();
}

public sealed class Node
{
    public string name = "";
    /// <summary>
    /// Null ends the chain.
    /// </summary>
    public Node? next;
}
