/*
 * Drives the level-up window through a running battle: crystals raise the HUD's level, the window
 * opens and pauses the game, and a button, key or mouse click picks a card. A pick either turns
 * the same window to its next round or closes it and resumes time. The nested Level reaches the
 * window in two ways: Consume publishes crystal events and lets the HUD open it, while Open shows
 * and initialises it directly for chosen levels. Results are read from the cards, the pause state
 * and the units in the battle.
 */
using System.Numerics;
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

/// <summary>The level-up window in the first level: opened by the HUD, picked through its buttons and keys.</summary>
public class LevelUpTests
{
    sealed class Level
    {
        public readonly GameSession Session;
        public readonly World World;
        public readonly BsUi Hud;
        public readonly UnitGroup Squad;

        public Level(int seed = 7)
        {
            Session = TestWorlds.Battle("Level_01", seed, frames: 10);
            World = Session.World;
            Hud = World.FindFirst<BsUi>()!;
            Squad = World.FindFirst<UnitGroup>()!;
        }

        public BattleSceneLevelMaster Master => Session.Master!;
        /// <summary>
        /// Null once the window is closed, which the tests use as the sign that the last round is
        /// over.
        /// </summary>
        public WindowUpgradeBoth? Window => WindowManager.Of(World)!.Get<WindowUpgradeBoth>();
        public bool Paused => TimeManager.Of(World)!.IsPaused;

        /// <summary>Crystals reaching the squad, then the time the HUD takes to show them.</summary>
        public void Consume(int crystals, float wait = 2f)
        {
            for (int i = 0; i < crystals; i++) EventManager.Of(World)!.Publish(new GameSceneLevelDropConsumeEvent(Hud));
            RunReal(wait);
        }

        /// <summary>
        /// Steps the world for a span of real time. It goes on while the game is paused, when game
        /// time stands still.
        /// </summary>
        public void RunReal(float seconds) => World.RunSeconds(seconds, TestWorlds.Dt);

        /// <summary>Shows the window for the levels given, as the HUD does.</summary>
        public WindowUpgradeBoth Open(int was, int level)
        {
            var w = WindowManager.Of(World)!.Show<WindowUpgradeBoth>()!;
            // Init draws the first round and closes the window again if there is none, so the
            // returned window may already be closing.
            w.Init(Master, Squad, was, level);
            return w;
        }

        public int Count<T>() where T : Component => World.FindAll<T>().Count;
    }


    [Fact]
    public void Crystals_crossing_a_threshold_open_the_window_which_pauses_and_offers_two_stat_upgrades()
    {
        var l = new Level();
        // The first level takes three crystals: two leave the window shut and the third opens it.
        l.Consume(2);
        Assert.Null(l.Window);
        l.Consume(1);
        var w = l.Window;
        Assert.NotNull(w);
        Assert.True(l.Paused);
        Assert.Equal(0f, l.World.Time.TimeScale);
        Assert.Equal((0, 1), (w!.LevelOpened, w.LevelCurrent));
        Assert.Equal(2, w.ShownCount);
        Assert.NotEqual(w.ShownData(0), w.ShownData(1));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(LevelUpOffer.ChoiceKind.Upgrade, w.ShownKind(i));
            Assert.Contains((DataAbility)w.ShownData(i)!, w.Offer.UpgradeStats);
            // The card shows the display name and the icon of its record.
            var card = w.ShownButton(i)!.Object;
            Assert.Equal(w.GetLoc(w.ShownData(i)!.Name), card.FindPath("Name")!.Get<UiText>()!.Text);
            Assert.Equal(((DataAbility)w.ShownData(i)!).Icon, card.FindPath("Icon")!.Get<UiImage>()!.Sprite);
            // Labels count from one as the number keys do, so card 0 reads "1".
            Assert.Equal((i + 1).ToString(), card.FindPath("Key/Label")!.Get<UiText>()!.Text);
            // And what it gives, to whom, as the offer says.
            var choice = w.Shown(i)!;
            Assert.NotEqual("", choice.Gives);
            Assert.Equal(choice.Gives, card.FindPath("Gives")!.Get<UiText>()!.Text);
            Assert.Equal(choice.For, card.FindPath("For")!.Get<UiText>()!.Text);
            Assert.Equal("Upgrade", card.FindPath("Kind")!.Get<UiText>()!.Text);
        }
        // Only the two shown cards are in the container.
        Assert.Equal(2, w.Object.FindPath("Panel/Container")!.Children.Count(c => c.ActiveSelf && !c.IsPendingDestroy));
    }

    [Fact]
    public void The_window_pops_in_on_real_time_while_the_game_stands_still()
    {
        var l = new Level();
        var w = l.Open(0, 1);
        var root = w.Root!;
        // Read before any step, when the pop-in is still at its first size.
        Assert.Equal(WindowUpgradeBoth.PopStart, root.LocalScale.X, 3);
        float gameTime = l.World.Time.Time;
        l.RunReal(WindowUpgradeBoth.PopTime);
        // After one PopTime the scale is near its peak. The lower bound leaves room because whole
        // steps need not land exactly on it, and the upper one allows for rounding.
        Assert.InRange(root.LocalScale.X, 1.1f, WindowUpgradeBoth.PopPeak + 0.001f);
        // A second PopTime brings the scale back to 1; the extra tenth of a second makes sure the
        // animation has ended.
        l.RunReal(WindowUpgradeBoth.PopTime + 0.1f);
        Assert.Equal(1f, root.LocalScale.X, 3);
        Assert.Equal(gameTime, l.World.Time.Time);
    }

    [Fact]
    public void A_stat_upgrade_pick_raises_the_stats_of_every_fitting_member_closes_the_window_and_unpauses()
    {
        var l = new Level();
        l.Consume(3);
        var w = l.Window!;
        var pick = (DataAbility)w.ShownData(0)!;
        // Must be read before the click, which applies the upgrade and closes the window.
        var before = StatPickCheck.Before(l.Squad.Units, pick);
        w.ShownButton(0)!.Click();
        Assert.Null(l.Window);
        Assert.False(l.Paused);
        // The window closes within the click, but the stats are checked only after the resumed
        // game has run a little.
        l.RunReal(0.1f);
        StatPickCheck.AssertApplied(before, pick);
        Assert.Equal(0, l.Count<AddStats>());
    }

    [Fact]
    public void Two_levels_gained_at_once_give_two_rounds_upgrades_then_a_unit_that_joins_at_the_leader()
    {
        var l = new Level();
        // Eight crystals carry the HUD from level 0 to 2 in one go, and a single window covers
        // both levels.
        l.Consume(8);
        Assert.Equal(2, l.Hud.Level);
        var w = l.Window!;
        Assert.Equal((0, 2), (w.LevelOpened, w.LevelCurrent));
        Assert.Equal(LevelUpOffer.ChoiceKind.Upgrade, w.ShownKind(0));
        w.ShownButton(1)!.Click();
        // Between rounds the same window stays open and the game stays paused; only its cards
        // change.
        Assert.Same(w, l.Window);
        Assert.True(l.Paused);
        Assert.Equal(1, w.LevelOpened);
        Assert.Equal(2, w.ShownCount);
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(LevelUpOffer.ChoiceKind.Unit, w.ShownKind(i)));

        var record = (DataUnit)w.ShownData(0)!;
        var leaderAt = l.Squad.Leader!.Position;
        int squad = l.Squad.Units.Count;
        var units = l.Master.Units.ToList();
        w.ShownButton(0)!.Click();
        Assert.Null(l.Window);
        Assert.False(l.Paused);
        var joined = l.Master.Units.Except(units).Single();
        Assert.Same(record, joined.Data);
        Assert.Same(l.Squad.Leader!.Team, joined.Team);
        Assert.Equal(leaderAt, joined.Position);
        Assert.Equal(squad + 1, l.Squad.Units.Count);
        Assert.Contains(joined, l.Squad.Units);
    }

    /// <summary>Opens the window for <paramref name="was"/> until a choice matching <paramref name="wanted"/> shows, and clicks it.</summary>
    static DataRecord Take(Level l, int was, Func<DataRecord, bool> wanted)
    {
        // Rounds are random, so the window is reopened until a match shows; the cap ends the
        // search with an exception if the record is not on offer.
        for (int tries = 0; tries < 200; tries++)
        {
            var w = l.Open(was, was + 1);
            for (int i = 0; i < w.ShownCount; i++)
            {
                if (!wanted(w.ShownData(i)!)) continue;
                // Read before the click, since the click may turn the cards to another round or
                // close the window.
                var d = w.ShownData(i)!;
                w.ShownButton(i)!.Click();
                return d;
            }
            // A round without a match is closed unpicked so that the next try starts from a fresh
            // opening. With nothing on offer the window has already closed itself.
            if (l.Window != null) WindowManager.Of(l.World)!.Close<WindowUpgradeBoth>(false, false);
        }
        throw new InvalidOperationException("never offered");
    }

    [Fact]
    public void A_pool_down_to_one_choice_shows_one_card_in_the_middle_and_an_empty_one_closes_at_once()
    {
        var l = new Level();
        var w = l.Open(3, 4);
        int guard = 0;
        // Each click removes one ability or weapon from the pool, and a one-level window closes
        // after it, so it must be opened again. The guard stops the loop if the pool does not
        // shrink.
        while (w.ShownCount > 1 && guard++ < 50)
        {
            w.ShownButton(0)!.Click();
            w = l.Open(3, 4);
        }
        Assert.Equal(1, w.ShownCount);
        var r = w.ShownButton(0)!.Object.Get<UiRect>()!;
        // The mean of the two anchors is the card's centre as a share of its parent's width, so
        // 0.5 is the middle.
        Assert.Equal(0.5f, (r.AnchorMin.X + r.AnchorMax.X) / 2, 3);
        Assert.Equal("1", w.ShownButton(0)!.Object.FindPath("Key/Label")!.Get<UiText>()!.Text);
        // With one card, index 1 points at nothing: the pick is refused and the window stays open
        // for the valid pick that follows.
        Assert.False(w.Pick(1));
        Assert.True(w.Pick(0));
        Assert.Null(l.Window);
        w = l.Open(3, 4);
        Assert.Null(l.Window);
        Assert.False(l.Paused);
    }

    [Theory]
    [InlineData(10)]
    [InlineData(12)]
    public void Nothing_to_offer_closes_the_window_at_once_and_unpauses(int was)
    {
        var l = new Level();
        var w = l.Open(was, was + 1);
        Assert.Null(l.Window);
        // Asked of the returned object, because the manager no longer finds a window that closed
        // during Init.
        Assert.True(w.IsClosing);
        Assert.False(l.Paused);
        Assert.Equal(1f, l.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(Key.Digit1, 0)]
    [InlineData(Key.Digit2, 1)]
    public void Keys_one_and_two_pick_the_left_and_the_right_card(Key key, int index)
    {
        var l = new Level();
        // Level 1 offers units, so the picked card can be told from the one unit that joins.
        var w = l.Open(1, 2);
        var record = (DataUnit)w.ShownData(index)!;
        var units = l.Master.Units.ToList();
        // The key is held for one step so the window can see it go down, then released for another
        // so it does not stay pressed.
        l.World.Input.SetKey(key, true);
        l.World.Step(TestWorlds.Dt);
        l.World.Input.SetKey(key, false);
        l.World.Step(TestWorlds.Dt);
        Assert.Null(l.Window);
        Assert.Same(record, l.Master.Units.Except(units).Single().Data);
    }

    [Fact]
    public void A_mouse_click_on_a_card_picks_it_and_a_click_beside_the_cards_does_not()
    {
        var l = new Level();
        var w = l.Open(1, 2);
        // Lets the pop-in finish, so the cards are at full size before their centres are clicked.
        l.RunReal(1f);
        var input = l.World.Input;
        var canvas = w.Canvas!;
        void ClickAt(Vector2 canvasPoint)
        {
            // Cards are placed in canvas units while the pointer moves in screen units, so the
            // point has to be converted.
            input.MovePointer(canvas.CanvasToScreen(canvasPoint));
            // A click is a press and a release in separate steps; each state needs its own step to
            // be noticed.
            input.SetButton(0, true);
            l.World.Step(TestWorlds.Dt);
            input.SetButton(0, false);
            l.World.Step(TestWorlds.Dt);
        }
        var units = l.Master.Units.ToList();
        ClickAt(new Vector2(20, 20));
        Assert.Same(w, l.Window);
        Assert.Equal(units.Count, l.Master.Units.Count);

        var record = (DataUnit)w.ShownData(1)!;
        ClickAt(w.ShownButton(1)!.Object.Get<UiRect>()!.Rect.Center);
        Assert.Null(l.Window);
        Assert.Same(record, l.Master.Units.Except(units).Single().Data);
    }

    [Fact]
    public void The_window_is_reused_and_keeps_what_was_picked_for_the_battle()
    {
        var l = new Level();
        var w = l.Open(3, 4);
        // Opens and closes the window again on the way, yet the HUD must later show the same
        // instance with this pick still remembered.
        var a = Take(l, 3, d => d is DataAbility);
        l.Consume(3);
        Assert.Same(w, l.Window);
        Assert.Contains(a, w.Offer.AbilityGot);
        // The HUD counts its own levels from crystals: opening the window by hand for level 3 has
        // not moved it, so it opens for 0 to 1.
        Assert.Equal((0, 1), (w.LevelOpened, w.LevelCurrent));
    }

    [Fact]
    public void Every_choice_of_the_pools_has_a_display_name_and_an_icon_that_exists()
    {
        var l = new Level();
        // Level 10 has no round, so the window closes at once, but its offer and its names can
        // still be read.
        var w = l.Open(10, 11);
        var records = w.Offer.UpgradeStats.Cast<DataRecord>().Concat(w.Offer.UnitsPool).Concat(w.Offer.WeaponsPool).Concat(w.Offer.AbilityPool).ToList();
        Assert.True(records.Count >= 13);
        foreach (var r in records)
        {
            Assert.False(string.IsNullOrEmpty(w.GetLoc(r.Name)), r.Name);
            // The icon sits on three unrelated record types; any other type gives null and fails
            // the next check.
            var icon = r switch { DataAbility a => a.Icon, DataEntity e => e.Icon, DataWeapon x => x.Icon, _ => null };
            Assert.True(icon != null && l.World.Content.Exists(icon + ".png"), r.Name + " icon " + icon);
        }
        Assert.Null(w.GetLoc("NoSuchRecord"));
    }

    [Fact]
    public void A_gained_level_with_nothing_to_offer_passes_on_to_the_next_one()
    {
        var l = new Level();
        // Without a squad no stat upgrade fits anyone; the units of the next level are offered all the same.
        var w = WindowManager.Of(l.World)!.Show<WindowUpgradeBoth>()!;
        // The missing squad makes level 0 empty, so Init must move on to level 1 instead of
        // closing the window.
        w.Init(l.Master, null, 0, 2);
        Assert.Same(w, l.Window);
        Assert.Equal(1, w.LevelOpened);
        Assert.Equal(LevelUpOffer.ChoiceKind.Unit, w.ShownKind(0));
        Assert.True(l.Paused);
    }

}
