/*
 * Checks Custom.Find, which picks a placement row from a slot's table by truck name and item
 * number and gives null when there is none. The last test checks that Custom.Debug and
 * DebugLine.Show both write to the same on-screen label.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Garage;
using Longhaul.Game.Multiplayer;

namespace Longhaul.Game.Tests.Garage;

/// <summary>The placement lookups every fitter shares, and the on-screen debug line.</summary>
public class PlacementTests
{
    /// <summary>
    /// The lookup neither ignores case nor trims: "volvo" and "Volvo " find nothing, though Volvo
    /// has rows. A null result is a normal answer, as for Daf with Middle item 3.
    /// </summary>
    [Theory]
    [InlineData("Daf", "Middle", 3, false)]
    [InlineData("Daf", "Middle", 2, true)]
    [InlineData("Volvo", "Middle", 3, true)]
    [InlineData("Renault", "Middle", 3, true)]
    [InlineData("Renault", "Top", 3, false)]
    [InlineData("volvo", "Top", 1, false)]
    [InlineData("VOLVO", "Bottom", 1, false)]
    [InlineData("Volvo ", "Bottom", 1, false)]
    [InlineData("Scania", "Bottom", 3, true)]
    public void ARowMatchesOnlyItsExactTruckNameAndNumber(string truck, string slot, int item, bool found)
    {
        var row = Custom.Find(Custom.TableOf(slot), truck, item);
        Assert.Equal(found, row is not null);
        if (row is not null)
        {
            Assert.Equal(truck, row.truck);
            Assert.Equal(item, row.item);
        }
    }

    [Fact]
    public void MercedesFrontAccessoriesShareOnePlacement()
    {
        var a = Custom.Find(Custom.MiddleItemsPos, "Mercedes", 1)!;
        var b = Custom.Find(Custom.MiddleItemsPos, "Mercedes", 2)!;
        // Two separate rows with equal values are expected, so moving one accessory means editing
        // both rows.
        Assert.NotSame(a, b);
        Assert.Equal(a.pos, b.pos);
        Assert.Equal(a.rot, b.rot);
        Assert.Equal(a.scale, b.scale);
        Assert.Equal(new System.Numerics.Vector3(-93.384f, 180, 0), a.rot);
    }

    [Fact]
    public void TheDebugLineShowsTheTextFromEitherCaller()
    {
        using var s = new GarageScene().Load();
        var line = s.Find("UI/debug");
        Assert.False(line.ActiveSelf);
        Custom.Debug("room joined");
        // The label starts hidden, so the call has to activate it as well as set its text.
        Assert.True(line.ActiveSelf);
        Assert.Equal("room joined", line.GetComponent<Text>()!.Value);
        DebugLine.Show("room left");
        Assert.Equal("room left", line.GetComponent<Text>()!.Value);
    }
}
