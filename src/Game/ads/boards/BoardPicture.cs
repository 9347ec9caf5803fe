using Inkblade.Engine;

namespace Inkblade.Game.Ads.Boards;

/// <summary>A board's house picture: what it shows when no service ad fills it.</summary>
public sealed class BoardPicture
{
    public string name = "";
    public string title = "INKBLADE";
    public string line = "Fight on!";
    public Color color = new(0.86f, 0.2f, 0.2f);
}
