using Inkblade.Engine;
using Inkblade.Game.Ads.Boards;

/// <summary>The board sizes a placement of the advertising service stands for.</summary>
public enum GadsmePlacementType { P_300x250 = 0, P_300x50 = 1, P_V4x3 = 2, P_300x600 = 3, P_960x540 = 4 }

/// <summary>One channel of a placement: the service's placement id and its channel number.</summary>
public sealed class GadsmePlacementChannel
{
    public string placementId = "";
    public int channel;
}

/// <summary>A placement type with its channels, handed out in turn.</summary>
public sealed class GadsmePlacementIdWithType
{
    public GadsmePlacementType type;
    public List<GadsmePlacementChannel> listPlacements = new();
    public int idx;
}

/// <summary>A surface of a service board; nothing beyond the common surface.</summary>
public sealed class GadsmeInfo : BaseAdInfo { }

public sealed class GadsmeHelper : ServiceAdCanvas<GadsmeObject>
{
    public List<GadsmePlacementIdWithType> listPlacementsWithType = new();
    protected override string Word => "gadsme";
    public bool Gadsme_clicking => Clicking;

    public void onclickGadsme() => HandleTap();

    /// <summary>The next channel of the placement of <paramref name="type"/>, in turn; none when it has none.</summary>
    public GadsmePlacementChannel? getPlacementId(GadsmePlacementType type)
    {
        foreach (var p in listPlacementsWithType)
        {
            if (p.type != type) continue;
            if (p.idx >= p.listPlacements.Count) return null;
            var c = p.listPlacements[p.idx];
            p.idx = p.idx + 1 >= p.listPlacements.Count ? 0 : p.idx + 1;
            return c;
        }
        return null;
    }
}

/// <summary>A board of the first service: its surfaces are <see cref="GadsmeInfo"/>, and it takes a placement channel.</summary>
public sealed class GadsmeObject : ServiceBoard
{
    public GadsmePlacementType placementType;
    /// <summary>The channel taken at the board's first set-up.</summary>
    public GadsmePlacementChannel? placement;

    protected override void OnFirstSetUp(BaseAdCanvas adhelper)
    {
        if (adhelper is GadsmeHelper g) placement = g.getPlacementId(placementType);
    }

    protected override ServiceBoard NewOfKind(GameObject go) => go.AddComponent<GadsmeObject>().With(placementType);

    GadsmeObject With(GadsmePlacementType t)
    {
        placementType = t;
        return this;
    }
}
