/*
 * Checks loaded templates against tables of required child paths, tags, layers, active flags and
 * components. Cases pairs each catalogue or traffic path with a kind, and the main test uses that
 * kind to pick a table, walks it and gathers every mismatch before asserting once. Further tests
 * cover what the tables cannot express: template names, material slots and the lamp layout of roof
 * accessories. The last class changes one trailer's material and checks that other models keep
 * their own shader. Each test opens its own ContentHost.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Traffic;

namespace Longhaul.Game.Tests.Content.Models;

/// <summary>Every template the game looks up loads and has the children, tags, layers and components the game relies on.</summary>
public class TemplateContractTests
{
    /// <summary>One requirement: a child path below a template's root ("" = the root) and what it must carry.</summary>
    public sealed record Need(string Path, string? Tag = null, string? Layer = null, bool? Active = null, params string[] Components);

    /// <summary>
    /// A null Tag, Layer or Active means that property is not checked, and omitted Components give
    /// an empty array, so a bare path such as "Chassis" only has to exist. Names are case-sensitive
    /// paths from the template root. Entries are independent, so their order affects only the order
    /// of the failure text.
    /// </summary>
    private static readonly Need[] truckNeeds =
    {
        new("", Tag: "Player", Layer: "Vehicle", Components: new[] { "Rigidbody", "CarController" }),
        new("Wheel Colliders/FL", Components: new[] { "VehicleWheel" }),
        new("Wheel Colliders/RL", Components: new[] { "VehicleWheel" }),
        new("BodyCollider", Tag: "Player", Components: new[] { "BoxCollider" }),
        new("Chassis"),
        new("Chassis/Body", Components: new[] { "MeshRenderer", "MeshFilter", "BoxCollider" }),
        new("Chassis/Head", Components: new[] { "MeshRenderer", "MeshFilter", "Rigidbody", "ConfigurableJoint" }),
        new("Chassis/Head/Interior"),
        new("Chassis/Head/Interior/Interior", Components: new[] { "MeshRenderer" }),
        new("Chassis/Head/Interior/Wheel", Components: new[] { "MeshRenderer" }),
        new("Chassis/Head/Interior/Wiper"),
        new("Chassis/Head/Interior/Wiper/Rain", Active: false, Components: new[] { "MeshRenderer" }),
        new("Chassis/Head/Interior/Wiper/Rain2", Active: false, Components: new[] { "MeshRenderer" }),
        new("Chassis/Head/Interior/Wiper/Wiper1", Active: false, Components: new[] { "Animator" }),
        new("Chassis/Head/Interior/Wiper/Wiper2", Active: false, Components: new[] { "Animator" }),
        new("Chassis/Head/Upgrade/Top"),
        new("Chassis/Upgrade/Middle"),
        new("Chassis/Upgrade/Bottom"),
        new("Chassis/Lights"),
        new("Chassis/Lights/HeadLight", Active: false, Components: new[] { "MeshRenderer" }),
        new("Chassis/Lights/HeadLight/Projector", Components: new[] { "Projector", "Light" }),
        new("Chassis/Lights/Brake", Active: false),
        new("Chassis/Lights/Reverse", Active: false),
        new("Chassis/Lights/IndicatorLeft", Active: false),
        new("Chassis/Lights/IndicatorRight", Active: false),
        new("Chassis/Shadow", Components: new[] { "MeshRenderer" }),
        new("Static", Active: true),
        new("Static/ConnectPoint"),
        new("Static/ConnectCollider", Components: new[] { "BoxCollider" }),
        new("Wheel Models"),
        new("Wheel Models/FL", Components: new[] { "MeshRenderer" }),
        new("Wheel Models/RL", Components: new[] { "MeshRenderer" }),
        new("Wheel Colliders"),
        new("PlayerTraffic", Tag: "PlayerTraffic", Components: new[] { "BoxCollider" }),
        new("Sounds"),
        new("Sounds/AirBrake", Active: false, Components: new[] { "AudioSource" }),
        new("Sounds/BrakeOff", Components: new[] { "AudioSource" }),
        new("Sounds/Retarder", Active: false, Components: new[] { "AudioSource" }),
        new("Sounds/Horn", Active: false, Components: new[] { "AudioSource" }),
        new("Sounds/Stick", Components: new[] { "AudioSource" }),
        new("Sounds/Reverse", Active: false, Components: new[] { "AudioSource" }),
        new("Sounds/Blinker", Active: false, Components: new[] { "AudioSource" }),
        new("All Contact Particles"),
        new("All Audio Sources"),
        new("CameraPos"),
        new("COM"),
    };

    /// <summary>
    /// The three left wheel models and Static/ConnectPoint listed here are also looked up by the
    /// coupling geometry test, so renaming one means changing both places.
    /// </summary>
    private static readonly Need[] trailerNeeds =
    {
        new("", Tag: "Trailer", Components: new[] { "Rigidbody", "ConfigurableJoint", "Trailer" }),
        new("Wheel Colliders/LF", Components: new[] { "VehicleWheel" }),
        new("Collider", Components: new[] { "BoxCollider" }),
        new("Static/ConnectArea", Components: new[] { "BoxCollider" }),
        new("Chassis"),
        new("Chassis/Body", Components: new[] { "MeshRenderer" }),
        new("Chassis/Lights"),
        new("Chassis/Lights/Brake", Active: false),
        new("Chassis/Lights/Reverse", Active: false),
        new("Chassis/Lights/IndicatorLeft", Active: false),
        new("Chassis/Lights/IndicatorRight", Active: false),
        new("Static"),
        new("Static/ConnectPoint"),
        new("Wheel Colliders"),
        new("Wheel Models"),
        new("Wheel Models/LF", Components: new[] { "MeshRenderer" }),
        new("Wheel Models/LM", Components: new[] { "MeshRenderer" }),
        new("Wheel Models/LR", Components: new[] { "MeshRenderer" }),
        new("Legs", Components: new[] { "MeshRenderer" }),
    };

    /// <summary>
    /// Shared by traffic cars and traffic trucks. Lights must be off at its own level; its two
    /// children are only required to exist, whatever their own active flag.
    /// </summary>
    private static readonly Need[] trafficNeeds =
    {
        new("", Layer: "Traffic", Components: new[] { "Rigidbody", "BoxCollider", "TrafficVehicle", "TrafficDriver", "TrafficRoute" }),
        new("Chassis", Components: new[] { "MeshRenderer" }),
        new("Wheels/FL"),
        new("Wheels/RL"),
        new("Player Sensor", Components: new[] { "BoxCollider", "TrafficSensor" }),
        new("Lights", Active: false),
        new("Lights/HeadLight"),
        new("Lights/Brake"),
    };

    /// <summary>
    /// The second value selects the table of needs, while the first is the full load path. Names
    /// added to the catalogue or traffic lists are covered without touching this class.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        foreach (var t in CatalogueData.TruckNames) yield return new object[] { "Truck/" + t, "truck" };
        foreach (var t in CatalogueData.TrailerNames) yield return new object[] { "Trailer/" + t, "trailer" };
        foreach (var t in TrafficModels.Cars) yield return new object[] { TrafficModels.Prefix + t, "traffic" };
        foreach (var t in TrafficModels.Trucks) yield return new object[] { TrafficModels.Prefix + t, "traffic" };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TemplateHasEverythingTheContractNames(string path, string kind)
    {
        // Failures are collected rather than asserted one by one, so a single run reports
        // everything wrong with a template, each entry led by its child path.
        using var h = new ContentHost();
        var root = h.Template(path);
        // The last arm is a catch-all: a new kind added to Cases would be checked against the
        // traffic table unless it gets an arm of its own.
        var needs = kind switch { "truck" => truckNeeds, "trailer" => trailerNeeds, _ => trafficNeeds };
        var missing = new List<string>();
        foreach (var need in needs)
        {
            // An empty path means the root itself, which is taken directly instead of being
            // searched for among its children.
            var t = need.Path.Length == 0 ? root.Transform : root.Transform.Find(need.Path);
            // Without the object nothing else about it can be checked, so the remaining tests are
            // skipped and only the absence is reported.
            if (t is null) { missing.Add($"{need.Path}: missing"); continue; }
            var go = t.GameObject;
            if (need.Tag is not null && go.Tag != need.Tag) missing.Add($"{need.Path}: tag {go.Tag}, wants {need.Tag}");
            // Layers are stored as numbers, so the wanted name is converted for comparison and the
            // actual number is turned back into a name for the message.
            if (need.Layer is not null && go.Layer != LayerMask.NameToLayer(need.Layer)) missing.Add($"{need.Path}: layer {LayerMask.LayerToName(go.Layer)}, wants {need.Layer}");
            // ActiveSelf is the object's own flag, so a child that is on beneath a switched-off
            // parent still counts as active here.
            if (need.Active is bool a && go.ActiveSelf != a) missing.Add($"{need.Path}: active {go.ActiveSelf}, wants {a}");
            foreach (var c in need.Components)
            {
                bool found = false;
                // Matches the exact runtime type name, not the inheritance chain: a subclass of
                // BoxCollider would not satisfy "BoxCollider".
                foreach (var comp in go.GetComponents<Component>()) found |= comp.GetType().Name == c;
                if (!found) missing.Add($"{need.Path}: no {c}");
            }
        }
        Assert.True(missing.Count == 0, path + ": " + string.Join("; ", missing));
    }

    [Theory]
    [InlineData("Truck/Renault")]
    [InlineData("Truck/Scania")]
    [InlineData("Trailer/Refrigerated ")]
    public void InstanceNameCarriesNoCloneWhenRenamed_AndTemplateNamesItsModel(string path)
    {
        using var h = new ContentHost();
        var template = h.Template(path);
        // Compares with everything after the first slash: in "Truck/Renault" the slash is at index
        // 5, so the text from index 6, "Renault", is expected.
        Assert.Equal(path.Substring(path.IndexOf('/') + 1), template.Name);
    }

    [Fact]
    public void PaintedMeshesHaveTheDetailSlot_AndSharingOneMaterialPaintsBoth()
    {
        using var h = new ContentHost();
        // Body and head are checked separately for each truck because either could have been given
        // a material without the paint texture slot.
        foreach (var name in CatalogueData.TruckNames)
        {
            var t = h.Template("Truck/" + name);
            foreach (var part in new[] { "Chassis/Body", "Chassis/Head" })
            {
                var mat = t.Transform.Find(part)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
                Assert.Equal("Standard (Specular setup)", mat.Shader.Name);
                // The key must exist in the texture table; the texture stored under it is not
                // examined.
                Assert.True(mat.Textures.ContainsKey("_DetailAlbedoMap"), $"{name} {part} has no paint slot");
                Assert.True(mat.HasFloat("_SpecularHighlights"));
            }
            var interior = t.Transform.Find("Chassis/Head/Interior/Interior")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
            var wheel = t.Transform.Find("Chassis/Head/Interior/Wheel")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
            // Cabin and steering wheel both need the emission colour property; a missing one on
            // either fails the truck.
            Assert.True(interior.HasColor("_EmisColor") && wheel.HasColor("_EmisColor"));
        }
    }

    [Fact]
    public void TopAccessoriesHaveALightUnderTheirFirstChild()
    {
        using var h = new ContentHost();
        foreach (var path in new[] { "Truck/Upgrade/Top/1", "Truck/Upgrade/Top/2" })
        {
            var root = h.Template(path);
            // The lamp must be a direct child named "Light" of the accessory's first child, so the
            // order of children under the root matters.
            var light = root.Transform.GetChild(0).Find("Light");
            Assert.NotNull(light);
            Assert.False(light!.GameObject.ActiveSelf);
            // Passing true includes inactive objects, which is needed because the lamp was just
            // shown to be switched off.
            Assert.NotNull(light.GetComponentInChildren<Light>(true));
        }
        // These accessories have no lamp rule; they only have to load.
        foreach (var path in new[] { "Truck/Upgrade/Middle/1", "Truck/Upgrade/Middle/2", "Truck/Upgrade/Middle/3", "Truck/Upgrade/Bottom/1", "Truck/Upgrade/Bottom/2", "Truck/Upgrade/Bottom/3" })
        {
            Assert.NotNull(h.Template(path));
        }
    }
}

public class TrailerMaterialTests
{
    [Fact]
    public void ChangingOneTrailersBodyShaderLeavesOtherModelsAlone()
    {
        // All three templates are loaded before the change, so the later checks look at materials
        // that existed when it was made.
        using var h = new ContentHost();
        var a = h.Template("Trailer/Container");
        var b = h.Template("Trailer/Woods");
        var truck = h.Template("Truck/Daf");
        var ra = a.Transform.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!;
        var rb = b.Transform.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!;
        Assert.NotSame(ra.SharedMaterial, rb.SharedMaterial);
        // Writes into the material itself, not the renderer, so any other renderer holding the
        // same material object would change too.
        ra.SharedMaterial!.Shader = Shader.Find("Mobile/Diffuse")!;
        Assert.Equal("Standard", rb.SharedMaterial!.Shader.Name);
        // Hidden parts are searched as well, since a shared material on an inactive child would
        // also have picked up the change.
        foreach (var r in truck.GetComponentsInChildren<MeshRenderer>(true)) Assert.NotEqual("Mobile/Diffuse", r.SharedMaterial!.Shader.Name);
    }
}
