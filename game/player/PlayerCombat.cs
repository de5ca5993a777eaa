using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>
/// A click-timed combo: each click in time plays the next attack of <see cref="attacks"/> by swapping
/// in its override controller and playing the state "Attack" on the combo layer. Clicks closer together
/// than <see cref="attackDelay"/> count once; once the combo ends, a new one can start
/// <see cref="comboDelay"/> seconds later.
/// </summary>
public class PlayerCombat : Component
{
    public List<AttackSO> attacks = new();
    public float lastClickTime;
    public float lastComboEnd;
    public int comboCounter;
    public float comboDelay = 0.5f;
    public float attackDelay = 0.2f;
    public Animator? animator;

    protected override void OnFirstFrame()
    {
        animator = GetComponent<Animator>();
        animator?.SetLayerWeight(CharacterLayers.Combo, 1f);
    }

    protected override void OnFrame()
    {
        if (animator == null) return;
        var state = animator.GetState(CharacterLayers.Base);
        if (state.NormalizedTime > 0.9f && state.IsTag("Attack")) CallLater(nameof(EndCombo), 1f);
    }

    /// <summary>Bound to an attack button.</summary>
    public void Attack()
    {
        float now = GameTime.Since;
        if (!(now - lastComboEnd > comboDelay) || comboCounter > attacks.Count) return;
        CancelCall(nameof(EndCombo));
        Log.Info("Attack");
        if (now - lastClickTime < attackDelay) return;
        Log.Info("Attack1");
        if (animator != null)
        {
            var ov = attacks[comboCounter].animatorOV;
            if (ov != null) animator.Controller = ov;
            animator.Play("Attack", CharacterLayers.Combo, 0f);
        }
        comboCounter += 1;
        lastClickTime = now;
        if (comboCounter >= attacks.Count) comboCounter = 0;
    }

    public void EndCombo()
    {
        comboCounter = 0;
        lastComboEnd = GameTime.Since;
    }
}
