/*
 * Binds the shared service provider to its own board type under the log word "adverty"; a null
 * camera falls back to Camera2D.Main.
 */
using Inkblade.Engine;
using Inkblade.Game.Ads.Boards;

public sealed class AdvertyHelper : ServiceAdCanvas<AdvertyObject>
{
    protected override string Word => "adverty";
    public bool Adverty_clicking => Clicking;

    public void onclickAdverty() { }

    public override void onChangeCamera(Camera2D? newCamera) => mainCamera = newCamera ?? Camera2D.Main;
}

public sealed class AdvertyObject : ServiceBoard
{
    protected override ServiceBoard NewOfKind(GameObject go) => go.AddComponent<AdvertyObject>();
}
