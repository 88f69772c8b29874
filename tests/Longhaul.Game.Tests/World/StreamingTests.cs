/*
 * Moves tagged probes in and out of the map's loading volumes and checks what is switched on and
 * off. Entering a volume shows its section, sets a city's job board by the current job and raises
 * a stored entry counter that the volumes share. From the third entry on, a loading overlay also
 * covers the screen and an advert is requested halfway through. Leaving hides the section at once,
 * with no count of who is still inside. Tests of the counter set or delete its stored key before
 * the first entry.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.World;
using Xunit;

namespace Longhaul.Game.Tests.World;

public sealed class StreamingTests
{
    /// <summary>
    /// The volume's own component, for reading its state or replacing its advert call.
    /// </summary>
    private static LoadMap Volume(WorldRig rig, string name) => rig.Find("Map/LoadMap/" + name).GetComponent<LoadMap>()!;

    [Theory]
    [InlineData("TorontoLoad", "Toronto", true, "Map/Cities/Toronto")]
    [InlineData("RoadALoad", "RoadA", false, "Map/RoadA")]
    public void A_volume_switches_its_own_section_on_entry_and_off_on_exit(string volume, string section, bool city, string path)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var v = Volume(rig, volume);
        Assert.Equal(section, v.SectionName);
        Assert.Equal(city, v.IsCity);
        var target = rig.Find(path);
        Assert.False(target.ActiveSelf);

        // The section is checked straight after the move, so entering and leaving must take effect
        // within the frames the move itself runs.
        rig.MoveProbe(v.Transform.Position);
        Assert.True(target.ActiveSelf);
        Assert.True(v.isins && !v.isunl);
        // The other section stays as it was.
        Assert.False(rig.Find(city ? "Map/RoadA" : "Map/Cities/Toronto").ActiveSelf);

        rig.MoveProbe(WorldRig.Far);
        Assert.False(target.ActiveSelf);
        Assert.True(!v.isins && v.isunl);
    }

    [Theory]
    [InlineData("Toronto", "Toronto")]
    [InlineData("LoadLoadRoadA", "RoadA")]
    [InlineData("Road", "Road")]
    public void Every_Load_is_taken_out_of_the_volumes_name(string name, string section)
    {
        using var rig = new WorldRig();
        // The name is set before the component is added, since the section name is derived from
        // it. Removal is repeated, so LoadLoadRoadA gives RoadA, and a name without the word stays
        // whole.
        var go = new GameObject(name);
        Assert.Equal(section, go.AddComponent<LoadMap>().SectionName);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(7, false)]
    public void A_citys_job_board_shows_only_without_a_current_job(int jobId, bool shown)
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        var jobs = rig.Find("Map/Cities/Toronto/TorontoRepair/Jobs");
        // Starts from the opposite state, so the check passes only if the entry really sets the
        // board. ActiveSelf is the object's own flag and can be set while the city above it is
        // off.
        jobs.SetActive(!shown);
        Prefs.Job.JobID = jobId;
        rig.MoveProbe(WorldRig.TorontoVolume);
        Assert.Equal(shown, jobs.ActiveSelf);
    }

    [Fact]
    public void From_the_third_entry_on_the_overlay_shows_for_1_4_s_with_the_advert_in_the_middle()
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        PlayerPrefs.SetInt(LoadMap.CountKey, 0);
        var loading = rig.Find("UI/Loading");
        var adverts = new List<double>();
        // The advert call is replaced on both volumes by one that notes the game time, which gives
        // both the number of adverts and their moment.
        foreach (var name in new[] { "TorontoLoad", "RoadALoad" }) Volume(rig, name).showInterstitial = () => adverts.Add(Time.GameTime);

        // Alternating between the two volumes shows that they raise one shared counter: it must
        // equal the entry number each time.
        var places = new[] { WorldRig.TorontoVolume, WorldRig.RoadVolume, WorldRig.TorontoVolume, WorldRig.RoadVolume };
        for (int entry = 1; entry <= places.Length; entry++)
        {
            // The probe first leaves for a few frames, so that the next placement counts as a new
            // entry.
            rig.MoveProbe(WorldRig.Far);
            rig.Step(5);
            // Placed directly and not by MoveProbe, so the frame loop below sees the overlay from
            // its first frame.
            rig.Probe.Transform.Position = places[entry - 1];
            double shownAt = -1, hiddenAt = -1;
            // 150 frames of 0.02 s make 3 s, long enough for the whole 1.4 s overlay to come and
            // go.
            for (int f = 0; f < 150; f++)
            {
                rig.Step();
                if (loading.ActiveSelf && shownAt < 0) shownAt = Time.GameTime;
                if (!loading.ActiveSelf && shownAt >= 0 && hiddenAt < 0) hiddenAt = Time.GameTime;
            }
            Assert.Equal(entry, PlayerPrefs.GetInt(LoadMap.CountKey));
            if (entry < 3)
            {
                Assert.True(shownAt < 0, "entry " + entry + " showed the overlay");
                Assert.Empty(adverts);
                continue;
            }
            Assert.True(shownAt >= 0, "entry " + entry + " showed no overlay");
            // Each half waits for the first frame at or past 0.7 s: one 0.02 s frame late at most.
            Assert.InRange(hiddenAt - shownAt, 1.39, 1.45);
            // Entry 3 brings the first advert and entry 4 the second, hence the entry number less
            // two.
            Assert.Equal(entry - 2, adverts.Count);
            Assert.InRange(adverts[^1] - shownAt, 0.69, 0.73);
        }
    }

    [Fact]
    public void The_counter_starts_from_its_stored_value_or_from_nothing()
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        // A missing key counts as zero, so this first entry stores 1 and stays below the overlay's
        // threshold of three.
        PlayerPrefs.DeleteKey(LoadMap.CountKey);
        rig.MoveProbe(WorldRig.RoadVolume);
        Assert.Equal(1, PlayerPrefs.GetInt(LoadMap.CountKey));
        Assert.False(rig.Find("UI/Loading").ActiveSelf);
    }

    [Fact]
    public void A_second_player_collider_changes_nothing_and_the_first_to_leave_switches_off()
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        PlayerPrefs.SetInt(LoadMap.CountKey, 0);
        var second = rig.AddProbe("Cab");
        var section = rig.Find("Map/RoadA");
        rig.MoveProbe(WorldRig.RoadVolume);
        rig.MoveProbe(WorldRig.RoadVolume + new Vector3(3f, 0f, 0f), second);
        // The second collider entered the same volume, yet the counter stays at 1: one visit by a
        // rig of several colliders is one entry.
        Assert.Equal(1, PlayerPrefs.GetInt(LoadMap.CountKey));
        Assert.True(section.ActiveSelf);

        // The first probe is still inside, but a single exit is enough to switch the section off.
        rig.MoveProbe(WorldRig.Far, second);
        Assert.False(section.ActiveSelf);
        // The last one leaving later finds the section already off and leaves it so.
        rig.MoveProbe(WorldRig.Far);
        Assert.False(section.ActiveSelf);
    }

    [Fact]
    public void Colliders_not_tagged_player_are_ignored()
    {
        using var rig = new WorldRig(frameDelta: 0.02);
        PlayerPrefs.SetInt(LoadMap.CountKey, 0);
        var other = rig.AddProbe("Traffic car", "Untagged");
        rig.MoveProbe(WorldRig.TorontoVolume, other);
        Assert.False(rig.Find("Map/Cities/Toronto").ActiveSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(LoadMap.CountKey));
    }
}
