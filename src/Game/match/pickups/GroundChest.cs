using System.Collections;
using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>The chest a defeated boss leaves: it lands, and bursts into coins when the player touches it.</summary>
public class GroundChest : Component, ITriggerHandler2D
{
    const float ArmDelay = 2f;

    public Transform? bone;
    public ParticleSystem? spakleFX;
    /// <summary>Template path of the coins.</summary>
    public string coinPrefab = PickupTemplates.CoinTemplate;
    public int numOfCoin;
    Collider2D? _collider;
    Tween _lid;

    Collider2D? Trigger => _collider ??= GroundItem.FindTrigger(GameObject);

    public void Initialize(int numOfCoin)
    {
        this.numOfCoin = numOfCoin;
        GameObject.SetActive(true);
        if (Trigger is { } c) c.Enabled = false;
        var random = Runtime.Random;
        GetComponent<Rigidbody2D>()?.AddImpulse(new Vector2(random.Range(-4f, 4f), 5f));
        StartCoroutine(ArmLater());
    }

    IEnumerator ArmLater()
    {
        yield return new WaitForSeconds(ArmDelay);
        Active();
    }

    public void Active()
    {
        if (Trigger is { } c) c.Enabled = true;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // a fighter touches with more than one collider at once: the first contact opens it
        if (Trigger is not { Enabled: true } c || other.GameObject.GetComponentInParent<PlayerManager>() == null) return;
        c.Enabled = false;
        Open();
    }

    public void Open()
    {
        spakleFX?.Stop();
        var templates = Runtime.Templates;
        for (int i = 0; i < numOfCoin; i++)
        {
            var go = templates.Instantiate(coinPrefab, Transform);
            if (go == null) break;
            go.Transform.LocalPosition = Vector2.Zero;
            go.GetComponent<CoinObject>()?.Initialize();
        }
        if (bone != null)
        {
            _lid.Kill();
            _lid = Tween.Rotate(bone, -50f, 0.5f).SetEase(Ease.OutBounce);
        }
    }
}
