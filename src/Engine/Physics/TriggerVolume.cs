using System.Numerics;
using Engine.Objects;
using Engine.Registry;

namespace Engine.Physics;

/// <summary>
/// A box that reports contact with other boxes. Its world bounds are its centre and size moved and
/// scaled by the transform (rotation is not taken into account: the boxes stay axis-aligned).
/// </summary>
[ContentType]
public sealed class TriggerVolume : Behaviour
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    public (Vector3 Min, Vector3 Max) WorldBounds
    {
        get
        {
            var world = Transform.TransformPoint(Center);
            var scale = Vector3.Abs(LossyScale());
            var half = Size * scale / 2f;
            return (world - half, world + half);
        }
    }

    public bool Touches(TriggerVolume other)
    {
        var (a0, a1) = WorldBounds;
        var (b0, b1) = other.WorldBounds;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    protected override void OnEnable() => Context.Triggers.Register(this);

    protected override void OnDisable() => Context.Triggers.Unregister(this);

    private Vector3 LossyScale()
    {
        var scale = Vector3.One;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            scale *= t.LocalScale;
        }

        return scale;
    }
}
