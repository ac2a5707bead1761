namespace Nebulon.Game;

using System.Numerics;
using Nebulon.Platform;

/// <summary>One bullet of a volley: it flies along its up direction and lives one second, or until it hits something solid.</summary>
public sealed class Bullet : Behaviour
{
    private const float SpeedPerFireSpeed = 5f;
    private const float LifeSeconds = 1f;

    private AudioSource source = null!;

    protected override void OnFirstFrame()
    {
        var up = transform.Up;
        gameObject.GetComponent<Rigidbody2D>()!.velocity = new Vector2(up.X, up.Y) * PowerManager.Instance.fireSpeed * SpeedPerFireSpeed;
        StartRoutine(WaitAndDestroy());
        source = gameObject.GetComponent<AudioSource>()!;
        if (!AudioManager.SoundOn)
        {
            source.Pause();
        }
    }

    protected override void OnSolidContact(Collider other)
    {
        Destroy(gameObject);
    }

    private IEnumerator<Wait> WaitAndDestroy()
    {
        yield return Wait.GameSeconds(LifeSeconds);
        Destroy(gameObject);
    }
}
