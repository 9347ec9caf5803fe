using Inkblade.Engine;
using Inkblade.Game.Platform;

namespace Battle;

/// <summary>Sets the figure's skin by name and keeps the dash's ghost-trail switch.</summary>
public class StandInSkin : Component, ISkinWearer, IGhostTrail
{
    public bool ghostingEnabled { get; set; }
    public string? WornSkin { get; private set; }

    public void RandomSkin(string skinName)
    {
        WornSkin = skinName;
        // the figure set's skin of that name, else the catalogue skin's look; an unknown name keeps the current look
        var figure = GetComponent<FigureRenderer>();
        var look = figure != null ? FigureSkins.Find(figure, skinName) : null;
        if (look != null) figure!.SetSkin(look);
    }
}
