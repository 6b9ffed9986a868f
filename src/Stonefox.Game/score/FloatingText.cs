using Stonefox.Engine;
using Stonefox.Engine.Animation;
using Stonefox.Engine.Ui;

namespace Stonefox.Game.Score;

/// <summary>A points label that plays its rise-and-fade clip once and is gone when the clip ends.</summary>
public sealed class FloatingText : Component
{
    public Animator animator = null!;
    public Label? damageText;

    protected override void OnEnable()
    {
        var clip = animator.GetCurrentAnimatorClipInfo(0)[0].clip;
        Objects.Destroy(gameObject, clip.length);
        damageText = animator.gameObject.GetComponent<Label>();
    }

    public void SetText(string text) => damageText!.text = text;
}
