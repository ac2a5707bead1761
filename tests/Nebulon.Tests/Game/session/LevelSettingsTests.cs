/*
 * Checks how the level table is read from JSON: what a playable table holds and how a bad one is
 * refused. Broken tables go as text to LevelSettings.Parse, while the shipped table and the
 * missing file go through LevelSettings.Load with an asset catalog. A refusal is an AssetException
 * whose message leads from the file to the level, counted from 0, then to the field and the rule
 * it breaks. The tests share no changing state.
 */
namespace Nebulon.Tests.Session;

using Nebulon.Game;
using Nebulon.Platform;

public class LevelSettingsTests
{
    /// <summary>
    /// A row inside the limits, with no minimum above its maximum. The range test edits it by
    /// pattern and relies on its spelling: quoted name, colon, one space, value.
    /// </summary>
    private const string Good = """{ "minLife": 1, "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8, "generateAfterSeconds": 2 }""";

    private static string Table(params string[] levels) => "{ \"levels\": [" + string.Join(",", levels) + "] }";

    [Fact]
    public void TheShippedTableHasFivePlayableLevels()
    {
        // Load throws on a broken rule, so getting a table back already shows that its rows are
        // valid.
        var table = LevelSettings.Load(AssetCatalog.Default(), minimumLevels: 5);
        Assert.Equal(5, table.levels.Count);
    }

    [Theory]
    [InlineData("{ \"levels\": [", "malformed JSON")]
    [InlineData("[]", "\"levels\" list")]
    [InlineData("""{ "levels": [ { "minLife": 4, "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8, "generateAfterSeconds": 2 } ] }""", "level 0, field minLife")]
    [InlineData("""{ "levels": [ { "minLife": 1, "maxLife": 3, "minCount": 4, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8, "generateAfterSeconds": 2 } ] }""", "level 0, field minCount")]
    [InlineData("""{ "levels": [ { "minLife": 1, "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.9, "maxSpeed": 0.8, "generateAfterSeconds": 2 } ] }""", "level 0, field minSpeed")]
    [InlineData("""{ "levels": [ { "minLife": 1, "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8, "generateAfterSeconds": 0 } ] }""", "level 0, field generateAfterSeconds")]
    [InlineData("""{ "levels": [ { "minLife": 1, "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8 } ] }""", "level 0, field generateAfterSeconds: missing")]
    [InlineData("""{ "levels": [ { "minLife": "one", "maxLife": 3, "minCount": 1, "maxCount": 3, "minSpeed": 0.5, "maxSpeed": 0.8, "generateAfterSeconds": 2 } ] }""", "level 0, field minLife: expected a whole number")]
    public void ABrokenRuleNamesTheFileTheLevelAndTheField(string json, string expected)
    {
        // Only one level is asked for, so a one-row table is not refused for its length before its
        // own mistake is reached.
        var e = Assert.Throws<AssetException>(() => LevelSettings.Parse(json, "data/LevelSettings.json", minimumLevels: 1));
        Assert.StartsWith("data/LevelSettings.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// The message repeats the number as the JSON spells it: 1e6 does not become 1000000, and 1e39,
    /// too large for a float, is not reported as infinity.
    /// </summary>
    [Theory]
    [InlineData("minLife", "0", "0 is outside 1 to 999")]
    [InlineData("minLife", "-3", "-3 is outside 1 to 999")]
    [InlineData("maxLife", "2000000000", "2000000000 is outside 1 to 999")]
    [InlineData("minCount", "0", "0 is outside 1 to 30")]
    [InlineData("minCount", "-2", "-2 is outside 1 to 30")]
    [InlineData("maxCount", "1000000", "1000000 is outside 1 to 30")]
    [InlineData("maxCount", "1e6", "1e6 is outside 1 to 30")]
    [InlineData("maxLife", "1e30", "1e30 is outside 1 to 999")]
    [InlineData("minSpeed", "-0.5", "-0.5 is outside 0.05 to 20")]
    [InlineData("minSpeed", "0", "0 is outside 0.05 to 20")]
    [InlineData("maxSpeed", "1e30", "1e30 is outside 0.05 to 20")]
    [InlineData("maxSpeed", "1e39", "1e39 is outside 0.05 to 20")]
    [InlineData("generateAfterSeconds", "1e-6", "1e-6 is outside 0.1 to 60")]
    [InlineData("generateAfterSeconds", "86400", "86400 is outside 0.1 to 60")]
    public void AValueTheGameCannotPlayIsRefusedWithTheRuleItBreaks(string field, string value, string rule)
    {
        // Replaces everything up to the next comma or closing brace, so for minLife and 0 only
        // that one value changes from 1 to 0.
        var level = System.Text.RegularExpressions.Regex.Replace(Good, $"\"{field}\": [^,}}]+", $"\"{field}\": {value}");
        // A field name the pattern does not find would leave the row good; this stops the test
        // before the parse.
        Assert.NotEqual(Good, level);
        // The good row comes first, so the broken one must be reported as level 1, not 0.
        var e = Assert.Throws<AssetException>(() => LevelSettings.Parse(Table(Good, level), "data/LevelSettings.json", minimumLevels: 2));
        Assert.StartsWith($"data/LevelSettings.json: level 1, field {field}: {rule} (", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void FewerLevelsThanTheScoreCanReachIsRefused()
    {
        // Both rows are valid, so only their number can cause the refusal.
        var e = Assert.Throws<AssetException>(() => LevelSettings.Parse(Table(Good, Good), "t.json", minimumLevels: 5));
        Assert.Contains("has 2 levels, needs at least 5", e.Message);
    }

    [Fact]
    public void AMissingFileIsNamed()
    {
        // An empty folder as the catalog's root makes the table the missing file.
        var dir = Directory.CreateTempSubdirectory();
        var e = Assert.Throws<AssetException>(() => LevelSettings.Load(new AssetCatalog(dir.FullName), 5));
        Assert.Contains("LevelSettings.json", e.File);
        Assert.Contains("missing", e.Problem);
    }
}
