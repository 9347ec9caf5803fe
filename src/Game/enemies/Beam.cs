using System.Numerics;
using Inkblade.Engine;

namespace Battle;

/// <summary>
/// The laser beam a boss charges, fires and switches off from its clips. It stops at the first blocking collider and
/// hurts each fighter in its reach once per firing; the drawn end is always where the damage ends.
/// </summary>
public class Beam : Component
{
    public ParticleSystem? beamStart;
    public LineRenderer? line;
    public ParticleSystem? beamEnd;
    public float lifeTime = 2f;
    public float rayLength = 100f;
    public LayerMask layerContact;
    public LayerMask layerBlocked;
    Vector3 direction;
    DamageInfo damageInfo;
    bool isActive;
    List<Collider2D> listColl = new();
    // a fighter is hurt once a firing, however many of its colliders the beam crosses
    readonly List<Controller> _struck = new(8);
    readonly RaycastHit2D[] _hits = new RaycastHit2D[16];
    readonly Vector2[] _points = new Vector2[2];
    float _reach;

    public bool IsFiring => isActive;
    /// <summary>How far the last firing step reached: the damage and the drawn line both end there.</summary>
    public float Reach => _reach;

    public void Prepare()
    {
        beamStart?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        line?.GameObject.SetActive(false);
        beamStart?.Play();
        beamEnd?.Stop();
    }

    public void ActiveBeam(Vector3 direction, DamageInfo damageInfo)
    {
        this.direction = direction;
        this.damageInfo = damageInfo;
        listColl = new List<Collider2D>();
        _struck.Clear();
        isActive = true;
        GameObject.SetActive(true);
        beamStart?.Play();
        beamEnd?.Play();
        line?.GameObject.SetActive(true);
    }

    public void Deactive()
    {
        isActive = false;
        beamEnd?.Stop();
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (isActive) Fire();
    }

    void Fire()
    {
        var from = Transform.Position;
        var dir = new Vector2(direction.X, direction.Y);
        float reach = rayLength;
        var blocked = Physics2D.Raycast(from, dir, rayLength, layerBlocked);
        var end = from + dir * rayLength;
        if (blocked.Collider != null)
        {
            end = blocked.Point;
            reach = Vector2.Distance(from, end);
        }
        _reach = reach;
        // the beam ends where its damage ends, blocked or not
        if (beamEnd != null) beamEnd.Transform.Position = end;
        if (line != null)
        {
            _points[0] = from;
            _points[1] = end;
            line.SetPositions(_points);
            line.TextureScale = new Vector2(reach * 0.125f, 1f);
            line.TextureOffset -= new Vector2(8f * Runtime.Time.DeltaTime, 0f);
        }
        int n = Physics2D.RaycastAll(from, dir, reach, layerContact, _hits);
        for (int i = 0; i < n; i++)
        {
            var c = _hits[i].Collider;
            if (c == null || listColl.Contains(c)) continue;
            var receiver = c.GetComponent<IDamage>();
            if (receiver == null) continue;
            listColl.Add(c);
            if (_struck.Contains(receiver.Controller)) continue;
            _struck.Add(receiver.Controller);
            receiver.TakeDamage(damageInfo);
        }
    }
}
