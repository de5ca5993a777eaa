/*
 * Looks up the Animator on its own object once, then copies both input axes into it every frame.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Game;

/// <summary>Feeds the keyboard axes to an animator's "Horizontal" and "Vertical".</summary>
public class CharacterLocomotion : Component
{
    public Animator? animator;
    public Vector2 input;

    protected override void OnFirstFrame() => animator = GetComponent<Animator>();

    protected override void OnFrame()
    {
        input = new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        // Without an Animator, input is still refreshed, but nothing is animated.
        if (animator == null) return;
        animator.SetLayerWeight(CharacterLayers.Sprint, 1f);
        animator.SetFloat("Horizontal", input.X);
        animator.SetFloat("Vertical", input.Y);
    }
}
