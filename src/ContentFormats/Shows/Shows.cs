namespace Brochure;

/// <summary>The show list file: its shows in file order, which decides what the pages show.</summary>
public class Shows
{
    public Show[] shows = [];
}
