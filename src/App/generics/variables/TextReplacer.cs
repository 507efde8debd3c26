using Engine.Objects;
using Engine.Registry;
using Engine.UI;

namespace Generics.Variables;

/// <summary>Shows a shared text on a label when enabled, and every frame as well while <see cref="AlwaysUpdate"/> is set.</summary>
[ContentType]
public class TextReplacer : Behaviour
{
    public TextLabel Text = null!;

    public StringVariable Variable = null!;

    public bool AlwaysUpdate;

    private bool m_Reported;

    protected override void OnEnable() => Show();

    protected override void Update()
    {
        if (AlwaysUpdate)
        {
            Show();
        }
    }

    private void Show()
    {
        if (this.Has(Text, nameof(Text), ref m_Reported) && this.Has(Variable, nameof(Variable), ref m_Reported))
        {
            Text.Text = Variable.Value;
        }
    }
}
