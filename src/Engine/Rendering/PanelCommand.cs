using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One drawing call of a world-space panel, as <see cref="PanelRecorder"/> keeps it: two frames that
/// make the same calls, on textures of the same content, draw the same pixels.
/// </summary>
internal readonly record struct PanelCommand(
    PanelCommandKind Kind,
    ScreenQuad Quad = default,
    ScreenQuad Uv = default,
    Color Color = default,
    Texture? Texture = null,
    object? Handle = null,
    int Version = 0,
    string? Text = null,
    Vector2 Point = default,
    float Size = 0,
    Matrix4x4 Model = default,
    bool HasQuad = false,
    CameraView View = default);

internal enum PanelCommandKind
{
    Rectangle,
    Texture,
    Text,
    Clip,
    Quad,
    Cube,
    Begin3D,
    End3D,
    BeginTarget,
    EndTarget,
    BeginPanel,
    EndPanel,
    Capture,
}
