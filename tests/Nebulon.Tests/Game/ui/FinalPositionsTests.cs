/*
 * Checks the loading of the JSON file that gives each sliding element its initial and target
 * position. FinalPositions.Load reads the file of an asset catalog, while Parse takes the text
 * directly with a path to name in its errors. Parse has two levels: without a list of elements it
 * checks only the form of the entries, and with FinalPositions.Elements it also demands that each
 * element is placed once and within range. Failures are AssetExceptions whose message is a single
 * line starting with the path.
 */
namespace Nebulon.Tests.Interface;

using System.Numerics;
using Nebulon.Game;
using Nebulon.Platform;

public class FinalPositionsTests
{
    /// <summary>
    /// Only a label for the messages: Parse gets its text as an argument, so no file has to exist
    /// here.
    /// </summary>
    private const string Path = "/game/data/FinalPositions.json";

    [Fact]
    public void ShippedFileHoldsTheTenPlacesAndEveryOneMoves()
    {
        var places = FinalPositions.Load(AssetCatalog.Default());
        string[] names = ["GameTitle", "infoButton", "GameStartInstruction", "PlayPauseButton", "HealthPanel", "ScorePanel", "PausePanel", "ExitConfirmPanel", "GameOverPanel", "Ship"];
        // Both sides are sorted, so the order in the file is free, but a missing, extra or
        // repeated name fails.
        Assert.Equal(names.Order(), places.positionList.Select(p => p.Name).Order());
        Assert.All(places.positionList, p => Assert.NotEqual(p.initialPosition, p.targetPosition));
    }

    [Theory]
    [InlineData("{ \"positionList\": [", "malformed JSON")]
    [InlineData("[]", "\"positionList\"")]
    [InlineData("{ \"positionList\": [ 3 ] }", "entry 0: expected an object")]
    [InlineData("{ \"positionList\": [ { \"initialPosition\": [0,0,0], \"targetPosition\": [0,0,0] } ] }", "entry 0, field Name: missing")]
    [InlineData("{ \"positionList\": [ { \"Name\": \"Ship\", \"initialPosition\": [0,0,0] } ] }", "entry 0 (\"Ship\"), field targetPosition: missing")]
    [InlineData("{ \"positionList\": [ { \"Name\": \"A\", \"initialPosition\": [0,0,0], \"targetPosition\": [0,0,0] }, { \"Name\": \"Ship\", \"initialPosition\": [1,2], \"targetPosition\": [0,0,0] } ] }", "entry 1 (\"Ship\"), field initialPosition: expected three numbers")]
    [InlineData("{ \"positionList\": [ { \"Name\": \"Ship\", \"initialPosition\": [0,0,0], \"targetPosition\": [0,\"up\",0] } ] }", "field targetPosition: expected three numbers")]
    [InlineData("{ \"positionList\": [ { \"Name\": \"Ship\", \"initialPosition\": [0,0,0,0], \"targetPosition\": [0,0,0] } ] }", "field initialPosition: expected three numbers")]
    public void BadFileStopsWithOneLineNamingFileEntryAndField(string json, string problem)
    {
        // No element list is passed, so the names need not be known ones; an entry called "A" gets
        // through, and the error is the one in entry 1 after it.
        var e = Assert.Throws<AssetException>(() => FinalPositions.Parse(json, Path));
        Assert.StartsWith(Path + ": ", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// Selects the one edit made to the shipped file before it is parsed.
    /// </summary>
    public enum Fault
    {
        Missing,
        Misspelt,
        Twice,
        Huge,
    }

    [Theory]
    [InlineData(Fault.Missing, "entry \"PausePanel\": missing")]
    [InlineData(Fault.Misspelt, "entry 6 (\"Pausepanel\"), field Name: not an element the game slides")]
    [InlineData(Fault.Twice, "entry 10 (\"Ship\"), field Name: the element is placed already by entry 9")]
    [InlineData(Fault.Huge, "entry 9 (\"Ship\"), field targetPosition: y = 1e30 is outside -10000 to 10000 canvas units")]
    public void TheGamesFileMustPlaceEachSlidingElementOnceWithinReach(Fault fault, string problem)
    {
        // Starting from the shipped text keeps the other entries valid, so the reported problem
        // can only come from the edit.
        var shipped = File.ReadAllText(AssetCatalog.Default().DataPath(FinalPositions.FileName));
        // Entries count from 0: with ten places the ship is entry 9, and the copy added behind it
        // becomes entry 10. The Missing case removes the whole line with its comma and line break,
        // which leaves valid JSON.
        var json = fault switch
        {
            Fault.Missing => shipped.Replace("""    { "Name": "PausePanel", "initialPosition": [0, 1500, 0], "targetPosition": [0, 0, 0] },""" + "\n", string.Empty, StringComparison.Ordinal),
            Fault.Misspelt => shipped.Replace("\"PausePanel\"", "\"Pausepanel\"", StringComparison.Ordinal),
            Fault.Twice => shipped.Replace("""[0, -420, 0] }""", """[0, -420, 0] }, { "Name": "Ship", "initialPosition": [0, 0, 0], "targetPosition": [0, 1, 0] }""", StringComparison.Ordinal),
            _ => shipped.Replace("""[0, -420, 0]""", """[0, 1e30, 0]""", StringComparison.Ordinal),
        };
        // Replace returns the text unchanged when it finds no match, so a reformatted data file is
        // caught here and not mistaken for a parser that accepts the fault.
        Assert.NotEqual(shipped, json);

        var e = Assert.Throws<AssetException>(() => FinalPositions.Parse(json, Path, FinalPositions.Elements));
        Assert.StartsWith($"{Path}: {problem}", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void MissingFileIsNamed()
    {
        // A fresh Guid makes a folder name that does not exist. System.IO.Path is written out
        // because the constant Path hides it in this class.
        var root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "nebulon-no-assets-" + Guid.NewGuid().ToString("N"));
        var e = Assert.Throws<AssetException>(() => FinalPositions.Load(new AssetCatalog(root)));
        Assert.Contains("FinalPositions.json", e.Message);
        Assert.Contains("missing", e.Message);
    }

    [Fact]
    public void DuplicateNamesLoadAndTheFirstOneIsFound()
    {
        // Without the element list duplicates are accepted. Find returns the earlier "Ship", at
        // (1, 2, 3) and not (7, 8, 9), and it minds case: "ship" is an entry of its own and "SHIP"
        // gives null.
        var places = FinalPositions.Parse(
            "{ \"positionList\": [ { \"Name\": \"Ship\", \"initialPosition\": [1,2,3], \"targetPosition\": [4,5,6] }, " +
            "{ \"Name\": \"ship\", \"initialPosition\": [0,0,0], \"targetPosition\": [0,0,0] }, " +
            "{ \"Name\": \"Ship\", \"initialPosition\": [7,8,9], \"targetPosition\": [0,0,0] } ] }",
            Path);
        Assert.Equal(3, places.positionList.Count);
        Assert.Equal(new Vector3(1, 2, 3), places.Find("Ship")!.initialPosition);
        Assert.Equal(new Vector3(4, 5, 6), places.Find("Ship")!.targetPosition);
        Assert.Equal(Vector3.Zero, places.Find("ship")!.initialPosition);
        Assert.Null(places.Find("SHIP"));
    }
}
