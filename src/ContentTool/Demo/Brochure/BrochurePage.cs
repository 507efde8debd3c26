namespace ContentTool.Demo.Brochure;

/// <summary>One printed page: its target name, what kind of page it is, and what is printed on it.</summary>
/// <param name="Seed">Seeds the page's picture, so every build draws the same page.</param>
internal sealed record BrochurePage(string Name, PageKind Kind, string Heading, string Subheading, int Seed);
