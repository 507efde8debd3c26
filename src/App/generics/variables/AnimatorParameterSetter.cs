using Engine.Animation;
using Engine.Objects;
using Engine.Registry;

namespace Generics.Variables;

/// <summary>Copies a shared number into a float parameter of an animator every frame.</summary>
[ContentType]
public class AnimatorParameterSetter : Behaviour
{
    public FloatVariable Variable = null!;

    public Animator Animator = null!;

    public string ParameterName = "";

    // NOTE: kept with the scene like any stored member, but always taken from the name when the behaviour
    // wakes, so a renamed parameter can never leave a stale id behind.
    [Serialized]
    private int parameterHash;

    private bool m_Reported;

    protected override void Awake()
    {
        parameterHash = Animator.StringToHash(ParameterName ?? "");
    }

    protected override void Update()
    {
        if (!this.Has(Variable, nameof(Variable), ref m_Reported) || !this.Has(Animator, nameof(Animator), ref m_Reported))
        {
            return;
        }

        Animator.SetFloat(parameterHash, Variable.Value);
    }
}
