using System.Collections;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

/// <summary>Objects and components changed by their own callbacks, mid-walk.</summary>
public class LifetimeTests
{
    sealed class Life : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
    }

    [Fact]
    public void A_component_added_while_its_object_is_inactive_wakes_when_the_object_activates()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject(host.Runtime, "p");
        var child = new GameObject(host.Runtime, "c");
        child.Transform.SetParent(parent.Transform);
        parent.SetActive(false);
        var own = parent.AddComponent<Life>();    // inactive itself
        var under = child.AddComponent<Life>();   // inactive through its parent
        host.RunFrames(1);
        Assert.Empty(own.Calls);
        Assert.Empty(under.Calls);

        parent.SetActive(true);
        host.RunFrames(1);

        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, own.Calls);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, under.Calls);
    }
}
