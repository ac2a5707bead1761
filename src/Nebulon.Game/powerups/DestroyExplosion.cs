namespace Nebulon.Game;

using Nebulon.Platform;

/// <summary>An explosion that goes one frame after an animation ends. Every explosion listens to the same notice,
/// so the end of any one of them clears all that are alive at that moment.</summary>
public sealed class DestroyExplosion : Behaviour
{
    public Animator animator = null!;

    public void OnEndAnimation()
    {
        StartRoutine(DestroyAfterAnimation());
    }

    protected override void OnCreate()
    {
        animator = gameObject.GetComponent<Animator>()!;

        // The sound starts by itself at creation; with sound effects off it is held at once.
        if (!AudioManager.SoundOn)
        {
            gameObject.GetComponent<AudioSource>()?.Pause();
        }
    }

    protected override void OnActivate()
    {
        EndAnimation.OnEndAnimation += OnEndAnimation;
    }

    protected override void OnDeactivate()
    {
        EndAnimation.OnEndAnimation -= OnEndAnimation;
    }

    private IEnumerator<Wait> DestroyAfterAnimation()
    {
        if (animator != null)
        {
            animator.enabled = false;
        }

        yield return Wait.NextFrame;
        Destroy(gameObject);
    }
}
