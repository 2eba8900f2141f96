/*
 * Exercises platforms and capsules inside the RaceWorld held in a field. xUnit builds a new
 * instance of the class for each test case, so platforms, log entries and dust counts do not carry
 * over. The collapse tests add a platform, start it with StartCollapsing and advance time with
 * world.Step, then compare the ground height with the one read before the start. That first read
 * matters, because GroundPosition moves with the collapse.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Tests.Race;

public class PlatformTests
{
    private sealed class CountingSound : ISoundCue
    {
        public int Plays;
        public void Play() => Plays++;
        public void Stop() { }
    }

    private readonly RaceWorld world = new();

    /// <summary>
    /// Builds a collapsible platform at x 3, y 1 with length 10. The settings are written after the
    /// platform is added, so they must be in place before StartCollapsing is called.
    /// </summary>
    private VexaPlatform Collapsible(float duration = 1f, float amount = 2f, CountingSound? sound = null)
    {
        var p = world.AddPlatform(3, 1, 10, collapsable: true);
        p.CollapseDuration = duration;
        p.CollapseAmount = amount;
        p.collapseSound = sound;
        return p;
    }

    [Fact]
    public void a_platform_of_length_ten_spans_its_length_with_its_top_one_ground_offset_down()
    {
        var p = world.AddPlatform(3, 1, 10);
        var box = p.GetAABB();
        Assert.Equal((3f, 13f), (box.Left, box.Right));
        // The top lies 0.2 under the platform's y of 1, and the bottom comes out at -0.3. The box
        // is therefore 1.1 high although the picture is 1.5 high.
        Assert.Equal(0.8f, box.Top, 5);
        Assert.Equal(0.8f, p.GroundPosition, 5);
        Assert.Equal(1f - 1.5f + 0.2f, box.Bottom, 5);
        Assert.Equal(new Vector2(13, 1), p.EndPosition);
        var picture = p.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Vector2(10, 1.5f), picture.Size);
        Assert.Equal(new Vector3(3, 1, 0), p.Transform.Position);
    }

    [Fact]
    public void collapsible_platforms_show_the_crack_and_spikes_stay_on_the_platform()
    {
        var stable = world.AddPlatform(0, 0, 12);
        var cracked = world.AddPlatform(20, 0, 12, collapsable: true);
        Assert.Same(world.Setup.Skin.PlatformSprite, stable.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(world.Setup.Skin.CrackedSprite, cracked.GetComponent<SpriteRenderer>()!.Sprite);

        var counts = new HashSet<int>();
        // Platforms of length 12 placed 20 apart do not overlap. Forty of them are enough for each
        // spike count from 0 to 4 to turn up, and the final set comparison also rejects a count
        // above 4.
        for (int i = 0; i < 40; i++)
        {
            var p = world.AddPlatform(100 + i * 20, 0, 12);
            counts.Add(p.Spikes.Count);
            foreach (var spike in p.Spikes)
            {
                Assert.Same(p.Transform, spike.Transform.Parent);
                // Spike positions are local to the platform, so the range leaves half a unit free
                // at both ends of the 12.
                Assert.InRange(spike.Transform.LocalPosition.X, 0.5f, 11.5f);
                Assert.Equal(-0.2f, spike.Transform.LocalPosition.Y);
                Assert.Contains(spike.GetComponent<SpriteRenderer>()!.Sprite, world.Setup.Skin.SpikeSprites);
            }
        }
        Assert.Equal(Enumerable.Range(0, 5).ToHashSet(), counts);
    }

    [Fact]
    public void start_collapsing_changes_nothing_on_a_stable_or_already_collapsing_platform()
    {
        var sound = new CountingSound();
        var stable = world.AddPlatform(0, 0, 10);
        stable.collapseSound = sound;
        stable.StartCollapsing(-0.3f);
        Assert.Equal(CollapseState.Stable, stable.collapseState);

        var p = Collapsible(sound: sound);
        p.StartCollapsing(p.GroundPosition - 0.1f);
        Assert.Equal(1, sound.Plays);
        float time = p.CollapseTime;
        // The second height is far lower and would give a different CollapseTime if it were used,
        // so an unchanged time proves the call was ignored.
        p.StartCollapsing(p.GroundPosition - 1f);
        Assert.Equal(1, sound.Plays);
        Assert.Equal(time, p.CollapseTime);
    }

    [Theory]
    [InlineData("0.1 below the ground", -0.1f, 0.05f)]
    [InlineData("on the ground", 0f, 0f)]
    [InlineData("0.4 above: the ground first rises", 0.4f, -0.2f)]
    public void collapse_starts_from_the_runners_height(string name, float d, float expectedTime)
    {
        // With duration 1 and amount 2, the start time is the depth below the ground divided by 2.
        // Starting 0.1 below gives 0.05, and starting 0.4 above gives -0.2, a time before the
        // collapse proper begins.
        var p = Collapsible();
        p.StartCollapsing(p.GroundPosition + d);
        Assert.True(Math.Abs(expectedTime - p.CollapseTime) < 1e-5f, name);
    }

    [Fact]
    public void after_the_collapse_duration_the_ground_lies_collapse_amount_lower_and_stops_shaking()
    {
        var p = Collapsible(duration: 1f, amount: 2f);
        float ground = p.GroundPosition;
        p.StartCollapsing(ground);
        bool shook = false;
        // Thirty steps cover about half of the one-second duration, so the ground should be about
        // 1 of its 2 units down.
        for (int i = 0; i < 30; i++)
        {
            world.Step();
            if (p.Transform.Position.X != 3f) shook = true;
            // The ground height must follow the box during the shaking too, or a runner would
            // stand apart from the platform.
            Assert.Equal(p.GetAABB().Top, p.GroundPosition);
        }
        Assert.True(shook);
        Assert.Equal(CollapseState.Collapsing, p.collapseState);
        Assert.InRange(p.GroundPosition, ground - 1.05f, ground - 0.95f);

        // 61 steps in total carry the time just past the duration, so the end state is reached.
        world.Step(31);
        Assert.Equal(CollapseState.Collapsed, p.collapseState);
        Assert.Equal(ground - 2f, p.GroundPosition, 5);
        // The exact comparison requires the shake offset to be removed completely, not merely to
        // become small.
        Assert.Equal(3f, p.Transform.Position.X);
        world.Step(10);
        Assert.Equal(ground - 2f, p.GroundPosition, 5);
    }

    [Fact]
    public void a_collapse_from_above_the_ground_first_raises_it_to_that_height()
    {
        var p = Collapsible(duration: 1f, amount: 2f);
        float ground = p.GroundPosition;
        p.StartCollapsing(ground + 0.4f);
        world.Step();
        // The time starts at -0.2 and one step adds about 0.017, which leaves the ground some 0.37
        // above its old height.
        Assert.True(p.GroundPosition > ground + 0.3f);
    }

    [Fact]
    public void collapse_starts_the_platform_dust_unless_its_colour_is_clear()
    {
        var dust = world.Setup.Dust;
        var p = Collapsible();
        p.StartCollapsing(p.GroundPosition);
        Assert.Equal(1, dust.ActivePuffCount);

        // An alpha of 0 makes the colour clear. The world is not stepped in this test, so the
        // first puff stays active and the count should remain 1.
        dust.SetPlatformDustColor(new Color(200, 200, 200, 0));
        var q = world.AddPlatform(40, 0, 8, collapsable: true);
        q.StartCollapsing(q.GroundPosition);
        Assert.Equal(1, dust.ActivePuffCount);

        // The colour is made opaque again, so the switch alone has to keep the dust away here.
        dust.platformDustEnabled = false;
        dust.SetPlatformDustColor(Color.White);
        var r = world.AddPlatform(60, 0, 8, collapsable: true);
        r.StartCollapsing(r.GroundPosition);
        Assert.Equal(1, dust.ActivePuffCount);
    }

    [Fact]
    public void capsule_door_is_left_of_the_capsule_and_a_second_occupy_is_refused()
    {
        world.WithCourse("capsule");
        var capsule = world.Generator.GetCapsule()!;
        Assert.Equal(capsule.Transform.Position.X - 0.75f, capsule.GetCapsuleDoorPos());
        var picture = capsule.GetComponent<SpriteRenderer>()!;
        Assert.Same(capsule.OpenSprite, picture.Sprite);

        capsule.Occupy();
        Assert.True(capsule.IsOccupied);
        Assert.Same(capsule.ClosedSprite, picture.Sprite);
        // The refused call logs an error instead of throwing, and the message is counted to show
        // that the first call logged nothing.
        capsule.Occupy();
        Assert.Equal(1, world.Runtime.Log.Count(LogLevel.Error, "Trying to occupy a capsule but it is already occupied!"));
    }

    [Fact]
    public void a_capsule_without_pictures_logs_both()
    {
        var template = new GameObject("Capsule");
        template.AddComponent<VexaCapsule>();
        // The count of one covers the template and its copy together, so adding the component to
        // the template must not log by itself.
        world.Runtime.Instantiate(template);
        Assert.Equal(1, world.Runtime.Log.Count(LogLevel.Error, "Missing OpenSprite for Vexa Capsule"));
        Assert.Equal(1, world.Runtime.Log.Count(LogLevel.Error, "Missing ClosedSprite for Vexa Capsule"));
    }
}
