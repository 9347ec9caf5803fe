using System.Collections;
using System.Numerics;
using Inkblade.Engine;
using Inkblade.Engine.UI;

/// <summary>
/// The coin burst: the effect's own image flashes while its child coins pop out around it and fly to
/// <see cref="endPos"/>; the callback runs once per coin as it arrives.
/// </summary>
public class CoinFx : Singleton<CoinFx>
{
    static AudioManager? Audio => AudioManager.Optional;

    /// <summary>Half-width of the square the coins appear in, local units.</summary>
    public float range = 120f;
    /// <summary>Seconds of the pop and of the flight.</summary>
    public float moveTime = 0.5f;
    /// <summary>Seconds between a coin's pop and its flight.</summary>
    public float delayTime = 0.2f;
    public Transform? endPos;
    /// <summary>The flash; the effect's own image unless set.</summary>
    public Image? image;

    protected override void Awake()
    {
        base.Awake();
        image ??= GetComponent<Image>();
    }

    /// <summary>Plays the burst when the effect's object is active in the scene; otherwise nothing, and no callback.</summary>
    public void PlayFx(Action? callBack)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartCoroutine(CoinRoutine(callBack));
    }

    IEnumerator CoinRoutine(Action? callBack)
    {
        yield return new WaitForSeconds(0.5f);
        Sound("eff_coin_ui");
        Flash();
        var rng = Runtime.Random;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var coin = t.GetChild(i);
            coin.GameObject.SetActive(true);
            coin.LocalPosition = new Vector2(rng.Range(-range, range), rng.Range(-range, range));
            coin.LocalScale = Vector2.Zero;
            float wait = rng.Range(0f, 0.3f);
            Tween.Scale(coin, 1f, moveTime).SetEase(Ease.OutElastic).SetDelay(wait)
                .OnComplete(() => Fly(coin, callBack));
        }
    }

    void Fly(Transform coin, Action? callBack) => Tween.Delay(delayTime, () =>
    {
        if (coin.GameObject.IsDestroyed) return;
        // aimed when the flight starts: the counter may have moved meanwhile
        var to = endPos != null && !endPos.GameObject.IsDestroyed ? endPos.Position : coin.Position;
        Tween.Move(coin, to, moveTime).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            coin.GameObject.SetActive(false);
            Sound("eff_collect_coin");
            callBack?.Invoke();
        });
    }).SetTarget(coin.GameObject);

    void Flash()
    {
        var img = image;
        if (img == null || img.IsDestroyed) return;
        float half = moveTime * 0.5f;
        Tween.To(() => img.Alpha, a => img.Alpha = a, 0.7f, half).SetTarget(img).OnComplete(() =>
            Tween.To(() => img.Alpha, a => img.Alpha = a, 0f, half).SetDelay(half).SetTarget(img));
    }

    static void Sound(string name)
    {
        Audio?.PlayOneShot(name, 0.8f);
    }
}
