using Engine.Objects;
using Engine.Registry;
using Engine.UI;

/// <summary>Lights the images of its children one after another, round and round, to show that something is going on.</summary>
[ContentType]
public class Spinner : Behaviour
{
    /// <summary>Rounds per second.</summary>
    public float Speed = 1f;

    protected override void Update()
    {
        var images = GetComponentsInChildren<Image>().Where(i => i.GameObject != GameObject).ToArray();
        for (var i = 0; i < images.Length; i++)
        {
            var phase = (float)(Time.Seconds * Speed - i / (double)images.Length) % 1f;
            var glow = 0.25f + 0.75f * (1f - (phase < 0 ? phase + 1f : phase));
            images[i].Color = images[i].Color.WithAlpha(glow);
        }
    }
}
