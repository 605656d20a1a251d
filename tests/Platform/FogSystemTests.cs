/*
 * Checks that the fog system follows its revealers from frame to frame and starts clean when it is
 * made anew. Fogged builds a world with one scout and a 20 by 20 fog area, creating the two in
 * either order, and runs it once so the first sight is in place. After switching or destroying a
 * revealer the tests run the world again before they look.
 */
using System.Numerics;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Platform;

/// <summary>The world's fog system and its revealers over frames.</summary>
public class FogSystemTests
{
    static (World W, FogSystem Fog) Fogged(bool revealerFirst, out FogRevealer revealer)
    {
        Log.ToConsole = false;
        var w = new World(seed: 3);
        FogRevealer Make()
        {
            var o = w.CreateObject("Scout");
            o.Position = new Vector3(5, 0, 5);
            var r = o.Add<FogRevealer>();
            r.Range = 2;
            return r;
        }
        revealer = revealerFirst ? Make() : null!;
        var fog = w.CreateObject("Fog").Add<FogSystem>();
        fog.CellSize = 1;
        if (!revealerFirst) revealer = Make();
        // Comes after CellSize is set and after the revealer exists in both orders, so only the
        // order of creation differs between the cases.
        fog.Init(Vector2.Zero, new Vector2(20, 20));
        w.Run(1, 1f / 60);
        return (w, fog);
    }

    [Theory]
    [InlineData(true)]    // placed before the fog system
    [InlineData(false)]   // placed after it
    public void A_revealer_reveals_while_switched_on_and_what_it_saw_stays_explored(bool revealerFirst)
    {
        var (w, fog) = Fogged(revealerFirst, out var r);
        // One cell away from the scout's own cell along Z, well within its range of 2.
        var here = new Vector3(5.5f, 0, 6.5f);
        Assert.Same(fog, FogSystem.Of(w));
        Assert.True(fog.IsVisible(here));
        r.Active = false;
        w.Run(1, 1f / 60);
        Assert.False(fog.IsVisible(here));
        Assert.True(fog.IsExplored(here));
        r.Active = true;
        w.Run(1, 1f / 60);
        Assert.True(fog.IsVisible(here));
        // Switched off as a component, then gone for good.
        r.Enabled = false;
        w.Run(1, 1f / 60);
        Assert.False(fog.IsVisible(here));
        r.Enabled = true;
        w.Run(1, 1f / 60);
        Assert.True(fog.IsVisible(here));
        w.Destroy(r.Object);
        w.Run(2, 1f / 60);
        Assert.False(fog.IsVisible(here));
        Assert.Empty(fog.Revealers);
    }

    [Fact]
    public void A_fog_made_anew_starts_unexplored_keeps_its_revealers_and_never_repeats_a_version()
    {
        var (w, fog) = Fogged(true, out var r);
        int before = fog.Version;
        // The world isn't run after this move, so Init itself has to pick up the revealer's new
        // position for the check at 15.5 to hold.
        r.Object.Position = new Vector3(15, 0, 15);
        fog.Init(Vector2.Zero, new Vector2(20, 20));
        // A restarted count could repeat an old number, and code comparing versions would then
        // take the new fog for the one it already had.
        Assert.True(fog.Version > before);
        Assert.False(fog.IsExplored(new Vector3(5.5f, 0, 5.5f)));
        Assert.True(fog.IsVisible(new Vector3(15.5f, 0, 15.5f)));
        // Before it starts, and outside its area, nothing is seen.
        var fresh = new World(seed: 1).CreateObject("Fog").Add<FogSystem>();
        Assert.False(fresh.IsReady);
        Assert.False(fresh.IsVisible(Vector3.Zero));
        Assert.False(fog.IsVisible(new Vector3(-3, 0, 5)));
    }
}
