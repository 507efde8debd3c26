using System.Numerics;
using Engine.Objects;
using Engine.Registry;

/// <summary>
/// On a device with a cut-out, moves its element 30 canvas units up once when it is created, and with
/// <see cref="changeHeight"/> also makes it 100 units taller downwards.
/// </summary>
[ContentType]
public class IgnoreTopNotch : Behaviour
{
    public bool changeHeight;

    protected override void Awake()
    {
        var area = Context.Screen.SafeArea;

        // NOTE: a notch at the top only shortens the safe area; only an area that starts away from the
        // bottom-left corner counts as a cut-out here.
        var cutOut = area.X > 0 || area.Y > 0;
        Log.Info("Safe area: " + (cutOut ? "True" : "False"));
        if (!cutOut)
        {
            return;
        }

        var position = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(position.X, position.Y + 30f, 0f);
        if (!changeHeight)
        {
            return;
        }

        if (GameObject.RectTransform is not { } rect)
        {
            Log.Warning($"IgnoreTopNotch on \"{Name}\" has no rectangle transform, so its height stays.");
            return;
        }

        rect.OffsetMin = new Vector2(rect.OffsetMin.X, rect.OffsetMin.Y - 100f);
    }
}
