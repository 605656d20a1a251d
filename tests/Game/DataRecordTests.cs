/*
 * Loads small JSON records through TestWorlds.Records, and the shipped ones through
 * TestWorlds.Shipped, then compares what the registry hands out with what reached the error log. A
 * record that fails to load is visible in two ways: Get returns null for its id, and the log gains
 * a line naming its file. Tests that read the log open a MemoryLog before loading, because the
 * errors are written during the load.
 */
using CrystalSquad.Game;
using CrystalSquad.Platform;
using Xunit;

namespace CrystalSquad.Tests.Game;

public class DataRecordTests
{
    [Theory]
    [InlineData("""{"type":"DataUnit","_id":"X",}oops""", "syntax error")]
    [InlineData("""{"type":"DataUnit","_id":"X","_speed":3}""", "_speed: unknown field of DataUnit")]
    [InlineData("""{"type":"DataUnit","_id":"X","_size":"big"}""", "_size: expected Int32")]
    [InlineData("""{"type":"DataUnit","_id":"X","_calss":"Wizard"}""", "_calss: 'Wizard' is not a UnitClass")]
    [InlineData("""{"type":"DataUnit","_id":"X","_items":["Nowhere"]}""", "_items[0]: missing record 'Nowhere'")]
    [InlineData("""{"type":"System.IO.FileInfo","_id":"X"}""", "type: unknown record type 'System.IO.FileInfo'")]
    [InlineData("""{"type":"DataUnit","_id":"X","_stats":[{"Type":"HealthMax","Value":1e40}]}""", "_stats[0].Value: number out of range")]
    public void A_bad_record_is_one_log_line_naming_file_and_field_and_the_rest_loads(string bad, string expected)
    {
        using var log = new MemoryLog();
        // The good record sits beside the bad one so that the test also shows a failure staying
        // confined to its own record.
        var reg = TestWorlds.Records(
            ("Good", """{"type":"DataUnit","_id":"Good","_stats":[{"Type":"HealthMax","Value":10}]}"""),
            ("Bad", bad));
        Assert.NotNull(reg.Get<DataUnit>("Good"));
        Assert.Null(reg.Get<DataUnit>("Bad"));
        var errors = log.Errors.ToList();
        // One mistake must give one line, so a second, follow-on error for the same record fails
        // here.
        Assert.Single(errors);
        Assert.StartsWith("Content test/Bad.json: ", errors[0]);
        Assert.Contains(expected, errors[0]);
    }

    [Fact]
    public void Records_that_reference_a_broken_record_are_left_out_too()
    {
        using var log = new MemoryLog();
        var reg = TestWorlds.Records(
            ("Sword", """{"type":"DataWeapon","_id":"Sword","_coolDown":"fast"}"""),
            ("Knight", """{"type":"DataUnit","_id":"Knight","_items":["Sword"]}"""),
            ("Peasant", """{"type":"DataUnit","_id":"Peasant"}"""));
        Assert.Null(reg.Get<DataUnit>("Knight"));
        Assert.NotNull(reg.Get<DataUnit>("Peasant"));
        Assert.Contains(log.Errors, l => l.Contains("test/Knight.json") && l.Contains("'Sword'"));
    }

    [Fact]
    public void Item_stats_read_the_first_entry_and_default_to_zero()
    {
        // The same stat is listed twice on purpose: the answer must be 2, not the later 5 or the
        // sum 7.
        var reg = TestWorlds.Records(("Bow", """{"type":"DataWeapon","_id":"Bow","_stats":[{"Type":"RadiusNumeric","Value":2},{"Type":"RadiusNumeric","Value":5}]}"""));
        var bow = reg.Get<DataWeapon>("Bow")!;
        Assert.Equal(2, bow.GetStat(StatType.RadiusNumeric));
        Assert.Equal(0, bow.GetStat(StatType.PushNumeric));
    }

    [Fact]
    public void The_shipped_records_all_load_without_errors()
    {
        using var log = new MemoryLog();
        var s = TestWorlds.Shipped();
        Assert.Equal(0, s.Data.Broken);
        Assert.Empty(log.Errors);
        var root = s.Data.Root!;
        Assert.Equal(5, root.Units.Count);
        foreach (var u in root.Units)
        {
            // A unit's id has to match its file name in the units folder.
            Assert.True(s.World.Content.Exists(Paths.UnitsFolder + u.Id + ".json"), u.Id);
            foreach (var st in new[] { StatType.HealthMax, StatType.VisionNumeric, StatType.AttackRangeNumeric, StatType.MoveSpeedNumeric })
                Assert.Contains(u.Stats, c => c.Type == st);
        }
    }
}
