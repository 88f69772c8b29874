/*
 * Checks the small trigger components of the world by moving a probe into a volume and away again.
 * Tunnels silence the rain, the coupling area shows a button, a meadow swaps the materials of
 * ground detail, and a contact log writes a line while something stays inside. What counts as a
 * match differs: a collider's name, its layer, or a layer together with a component. Rows that
 * must not match go through the same moves, so both outcomes are asserted at the same points.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.World;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class TriggerTests
{
    [Fact]
    public void A_tunnel_stops_the_rain_inside_and_the_weather_goes_on()
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var w = rig.Weather;
        // With this short setting and full intensity the shower starts within the three seconds
        // allowed below, and two more seconds let it gather before the tunnel.
        w.rainMinute = 1f / 60f;
        w.intensity = 1f;
        Assert.True(rig.Host.RunUntil(() => w.startRain, 3));
        rig.Host.RunFor(2);
        Assert.True(rig.Rain.Enabled);

        rig.MoveProbe(WorldRig.TunnelA);
        Assert.False(rig.Rain.Enabled);
        // Taken on entry to show that the weather keeps counting while its rain is switched off.
        // On leaving, the rain must show the strength reached by then, not this one.
        float inside = w.currentIntensity;
        rig.Host.RunFor(5);
        Assert.True(w.currentIntensity > inside + 0.05f, "the shower stopped strengthening in the tunnel");

        rig.MoveProbe(WorldRig.Far);
        Assert.True(rig.Rain.Enabled);
        Assert.Equal(w.currentIntensity, rig.Rain.Intensity);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void Leaving_either_of_two_overlapping_tunnels_brings_the_rain_back(int side)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        rig.Find("Assets/Rain").SetActive(true);
        // Into the overlap of both volumes, then out of one only.
        rig.MoveProbe(new Vector3(620f, 5f, 0f));
        Assert.False(rig.Rain.Enabled);
        // Ten units away from the other tunnel leaves the probe in one volume and out of the
        // other. The rain returns all the same, because any exit turns it on without counting the
        // tunnels still occupied.
        rig.MoveProbe(side < 0 ? WorldRig.TunnelA + new Vector3(-10f, 0f, 0f) : WorldRig.TunnelB + new Vector3(10f, 0f, 0f));
        Assert.True(rig.Rain.Enabled);
    }

    [Theory]
    [InlineData("ConnectCollider", true)]
    [InlineData("ConnectPoint", false)]
    [InlineData("PlayerTraffic", false)]
    public void Only_the_coupling_collider_shows_the_coupling_button(string name, bool shows)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var area = new GameObject("ConnectArea");
        area.Transform.Position = new Vector3(0f, 5f, 300f);
        var box = area.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        area.AddComponent<ConnectCollider>();
        var button = rig.Find("UI/Controls/ConnectTrailer");
        // The probes share the tag Untagged in all rows, so the name alone decides.
        var probe = rig.AddProbe(name, "Untagged");

        rig.MoveProbe(area.Transform.Position, probe);
        Assert.Equal(shows, button.ActiveSelf);
        // Forced on before the exit so that leaving can be judged: the coupling collider must hide
        // it, while any other name must leave it on. That is why the expected value is the reverse
        // of the one on entry.
        button.SetActive(true);
        rig.MoveProbe(WorldRig.Far, probe);
        Assert.Equal(!shows, button.ActiveSelf);
    }

    [Theory]
    [InlineData(10, true, true)]
    [InlineData(10, false, false)]
    [InlineData(9, true, false)]
    [InlineData(0, true, false)]
    public void Ground_detail_wears_the_grass_inside_only_on_layer_10_with_its_own_list(int layer, bool withList, bool swaps)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var grass = new Material("Standard") { Name = "Grass" };
        var own = new[] { new Material("Standard") { Name = "Flowers" }, new Material("Standard") { Name = "Stems" } };
        var volume = new GameObject("Meadow");
        volume.Transform.Position = new Vector3(0f, 5f, 500f);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 10f, 10f);
        box.IsTrigger = true;
        volume.AddComponent<CheckSplat>().grass = grass;

        var detail = rig.AddProbe("Bush", "Untagged");
        // Layer and list are set independently, so the rows show that both are needed: layer 10
        // without a list, or a list on layer 9, keeps its own materials.
        detail.Layer = layer;
        var r = detail.AddComponent<MeshRenderer>();
        r.SharedMaterials = own;
        if (withList) detail.AddComponent<SplatChange>().materials = own;

        rig.MoveProbe(volume.Transform.Position, detail);
        // The swap replaces the whole array, so two materials become the single grass one, and
        // leaving must bring both back in their order.
        Assert.Equal(swaps ? new[] { grass } : own, r.SharedMaterials);
        rig.MoveProbe(WorldRig.Far, detail);
        Assert.Equal(own, r.SharedMaterials);
    }

    [Theory]
    [InlineData("Vehicle", true)]
    [InlineData("Traffic", true)]
    [InlineData("Default", false)]
    public void The_contact_log_names_vehicles_and_traffic_each_step(string layer, bool logged)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var post = new GameObject("Post");
        post.Transform.Position = new Vector3(0f, 5f, 700f);
        var box = post.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 4f, 4f);
        box.IsTrigger = true;
        post.AddComponent<collisiontest>();
        var car = rig.AddProbe("Sedan", "Untagged");
        car.Layer = LayerMask.NameToLayer(layer);
        var lines = new List<string>();
        var log = EngineContext.Current.Log;
        // Subscribed just around the moves and removed in the finally block, so the handler does
        // not outlive the test even if a step throws.
        log.MessageLogged += Record;
        try
        {
            rig.MoveProbe(post.Transform.Position, car);
            rig.Step(5);
        }
        finally
        {
            log.MessageLogged -= Record;
        }
        // Five further steps inside must give at least five lines, which a message on entry alone
        // would not. The text is matched whole, so other log lines do not count.
        int hits = lines.FindAll(l => l == "hell Sedan").Count;
        if (logged) Assert.True(hits >= 5, "logged " + hits + " times");
        else Assert.Equal(0, hits);

        void Record(LogLevel level, string message) => lines.Add(message);
    }
}
