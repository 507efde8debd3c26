namespace Viewer.Tests.Layout;

/// <summary>One UI element as the Viewer's "dump-layout" step wrote it; rectangles in pixels, y down.</summary>
public sealed record DumpedElement(string Path, bool Active, string Canvas, bool World, Box Rect, string? Bound, string Scrolls, Picture? Picture)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public string? Parent => Path.Contains('/') ? Path[..Path.LastIndexOf('/')] : null;
}

/// <summary>A picture's drawn part of its element, the part of the texture shown there, and the texture's size.</summary>
public sealed record Picture(Box Rect, Box Uv, int TextureWidth, int TextureHeight)
{
    /// <summary>How much wider the drawn picture is than the part of the texture it shows: 1 when it keeps its shape.</summary>
    public double Distortion => Rect.Width / Rect.Height / (Uv.Width * TextureWidth / (Uv.Height * TextureHeight));
}

public readonly record struct Box(double X, double Y, double Width, double Height)
{
    public double Right => X + Width;

    public double Bottom => Y + Height;

    public bool Overlaps(Box other, double tolerance) =>
        Math.Min(Right, other.Right) - Math.Max(X, other.X) > tolerance && Math.Min(Bottom, other.Bottom) - Math.Max(Y, other.Y) > tolerance;

    public bool SameAs(Box other, double tolerance) =>
        Math.Abs(X - other.X) <= tolerance && Math.Abs(Y - other.Y) <= tolerance && Math.Abs(Right - other.Right) <= tolerance && Math.Abs(Bottom - other.Bottom) <= tolerance;

    public override string ToString() => FormattableString.Invariant($"({X:0.#}, {Y:0.#}, {Width:0.#} x {Height:0.#})");
}
