using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>A coin from a boss's chest: bursts out, spins, and vanishes when the player touches it. It changes no balance.</summary>
public class CoinObject : Component, ITriggerHandler2D
{
    static AudioManager Sound => AudioManager.Required;

    const float ArmDelay = 1f;
    /// <summary>Degrees a second (five a frame at sixty frames a second).</summary>
    const float SpinSpeed = 300f;

    public Rigidbody2D? rb2d;
    public bool isActive;
    public Transform? display;
    Collider2D? _collider;

    public void Initialize()
    {
        GameObject.SetActive(true);
        isActive = false;
        // off until collectable, so that a player already standing on it takes it the moment it can be taken
        _collider ??= GroundItem.FindTrigger(GameObject);
        if (_collider != null) _collider.Enabled = false;
        rb2d ??= GetComponent<Rigidbody2D>();
        var random = Runtime.Random;
        rb2d?.AddImpulse(new Vector2(random.Range(-5f, 5f), 20f));
        StartCoroutine(ArmLater());
    }

    IEnumerator ArmLater()
    {
        yield return new WaitForSeconds(ArmDelay);
        Active();
    }

    public void Active()
    {
        isActive = true;
        if (_collider != null) _collider.Enabled = true;
    }

    protected override void Update()
    {
        // spun by time, not by frames, so it turns as fast at any frame rate
        if (display != null) display.Yaw = (display.Yaw + SpinSpeed * Runtime.Time.FrameDelta) % 360f;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!isActive || other.GameObject.GetComponentInParent<PlayerManager>() == null) return;
        Sound.PlayOneShot("collect_coin", 0.7f, 0f, null);
        isActive = false;
        GameObject.Destroy(GameObject);
    }
}
