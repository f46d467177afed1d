/*
 * Checks that content and settings which do not match are reported with the name of the record at
 * fault. One route calls ContentCheck.Problems and reads the list it returns; the other edits a
 * parsed copy of the shipped settings, registers it with RegisterCheckedSettings and reads the
 * host's error log. SettingsAccess keeps its settings in static state, so an edited copy must be
 * registered and the old settings forgotten before the next read. That shared state is also why
 * the class sits in the "Game statics" collection.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Countersteer.Engine.Diagnostics;
using Countersteer.Game.Content;
using Countersteer.Game.Content.Cars;
using Countersteer.Game.Content.Tracks;
using Countersteer.Kit;
using Countersteer.Kit.Settings;
using Countersteer.Testing;

namespace Countersteer.Game.Tests.Content;

[Collection("Game statics")]
public sealed class ContentCheckTests
{
    /// <summary>
    /// System.Text.Json rejects comments and trailing commas by default; these options let the
    /// settings text contain both.
    /// </summary>
    private static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    [Fact]
    public void TheShippedContentLoadsWithoutAProblem()
    {
        var host = TestHost.Start(attach: GameContent.Register);
        // Reading the settings comes before the log check, so errors raised by loading them are
        // already in the log.
        var settings = SettingsAccess.Settings;
        Assert.Empty(host.LogCapture.Texts(LogLevel.Error));
        Assert.Empty(ContentCheck.Problems(host.Runtime, settings));
        // Assert.Equal compares sequences in order, so the bodies and the listed cars must match
        // in order as well as by name, and the same goes for the tracks below.
        Assert.Equal(CarTemplates.All.Select(b => b.PresetName), settings.GameSettings.Cars.Select(c => c.Name));
        Assert.Equal(TrackScenes.All.Select(t => t.SceneName), settings.GameSettings.Tracks.Select(t => t.SceneName));
    }

    // Each way a new car or track can be half added, as the settings file or the content would have
    // it, and the one error line that names the record when the settings load.
    [Theory]
    [InlineData("car record in no list", "Settings: Car99: a car record that no list names: add it to GameSettings.m_Cars")]
    [InlineData("car missing from the regime", "Settings: Car99: listed in GameSettings.m_Cars but not in DriftRegime.m_CarsForThisRegime")]
    [InlineData("listed car without a body", "Content: Car99: a listed car without a body: add a CarBodySpec for it to CarTemplates.All")]
    [InlineData("body building another template", "Content: Car01: its m_CarPrefab is 'Car99Vehicle', but its body builds 'Car01Vehicle'")]
    [InlineData("track record in no list", "Settings: Track99: a track record that no list names: add it to GameSettings.m_Tracks")]
    [InlineData("listed track without a scene", "Content: Track99: a listed track without a scene: its m_SceneName 'Track99' is no circuit of TrackScenes.All")]
    [InlineData("unregistered icon", "Content: Track01.m_TrackIcon: 'NoSuchIcon' (Object) is not registered")]
    public void HalfAddedContentIsAnErrorNamingTheRecord(string fault, string line)
    {
        var host = TestHost.Start(attach: GameContent.Register);
        var root = Shipped(host);
        var game = Record(root, "GameSettings");
        var regime = Record(root, "DriftRegimeSettings");
        // The case labels must match the InlineData strings exactly. A fault that matched none
        // would leave the settings whole, and the expected error line would be missing.
        switch (fault)
        {
            case "car record in no list":
                root["Car99"] = Copy(root, "Car01");
                break;
            case "car missing from the regime":
                // The three Car99 cases each go one step further: the record alone, then listed in
                // the game settings, then in the regime too, which leaves only the body missing.
                root["Car99"] = Copy(root, "Car01");
                game["m_Cars"]!.AsArray().Add("Car99");
                break;
            case "listed car without a body":
                root["Car99"] = Copy(root, "Car01");
                game["m_Cars"]!.AsArray().Add("Car99");
                regime["m_CarsForThisRegime"]!.AsArray().Add("Car99");
                break;
            case "body building another template":
                // Only the record's reference changes; the body still builds 'Car01Vehicle', and
                // that mismatch is what gets reported.
                root["Car01"]!["m_CarPrefab"] = "Car99Vehicle";
                break;
            case "track record in no list":
                root["Track99"] = Copy(root, "Track01");
                break;
            case "listed track without a scene":
                root["Track99"] = Copy(root, "Track01");
                // The copy would otherwise keep Track01's scene name and so point at a circuit
                // that exists.
                root["Track99"]!["m_SceneName"] = "Track99";
                game["m_Tracks"]!.AsArray().Add("Track99");
                break;
            case "unregistered icon":
                root["Track01"]!["m_TrackIcon"] = "NoSuchIcon";
                break;
        }
        ContentCheck.RegisterCheckedSettings(host.Runtime, root.ToJsonString());
        // Has to come between registering and reading, or the read could return settings loaded
        // before the edit.
        SettingsAccess.Forget();
        // The read is made only to trigger the load and its checks; the errors go to the log.
        _ = SettingsAccess.Settings;

        var errors = host.LogCapture.Texts(LogLevel.Error);
        Assert.Contains(line, errors);
        // Whatever else the half-added record brings (its template not there to build) names it too.
        var record = line.Split(':')[1].Trim().Split('.')[0];
        // The record's name is cut out of the expected line: 'Content: Track01.m_TrackIcon: ...'
        // gives 'Track01.m_TrackIcon' between the first two colons, then 'Track01' before the dot.
        Assert.All(errors, e => Assert.Contains(record, e, StringComparison.Ordinal));
    }

    [Fact]
    public void ABodyOrACircuitWithoutARecordIsAProblemNamingIt()
    {
        var host = TestHost.Start(attach: GameContent.Register);
        var settings = SettingsAccess.Settings;
        var body = CarTemplates.All[0] with { PresetName = "Car99", TemplateName = "Car99Vehicle" };
        var circuit = new TrackLayout { SceneName = "Track99", ControlPoints = [new Vector2(0f, 0f), new Vector2(0f, 60f), new Vector2(60f, 30f)] };

        // The extra body and circuit go in as longer lists passed to this one call, so
        // CarTemplates.All and TrackScenes.All stay as they are for other tests.
        var problems = ContentCheck.Problems(host.Runtime, settings, [.. CarTemplates.All, body], [.. TrackScenes.All, circuit]);

        // An exact match: these two lines and no others, the car's before the track's.
        Assert.Equal(new[]
        {
            "Car99: a car body without a listed car record: add a 'Car99' record to the settings and to GameSettings.m_Cars",
            "Track99: a circuit without a listed track record: add a track record whose m_SceneName is 'Track99' to the settings and to GameSettings.m_Tracks",
        }, problems);
    }

    private static JsonObject Shipped(Countersteer.Engine.Hosting.HeadlessHost host) =>
        JsonNode.Parse(host.Runtime.Resources.LoadText(SettingsLoader.FileName)!, documentOptions: Json)!.AsObject();

    /// <summary>
    /// Finds a record by its "type" value rather than its key. Entries that are not objects are
    /// skipped, and one without a type compares as null and does not match.
    /// </summary>
    private static JsonObject Record(JsonObject root, string type) =>
        root.Select(p => p.Value).OfType<JsonObject>().First(o => (string?)o["type"] == type);

    /// <summary>
    /// The clone is needed because a JsonNode can have only one parent; assigning the existing node
    /// under a second key would throw.
    /// </summary>
    private static JsonNode Copy(JsonObject root, string name) => root[name]!.DeepClone();
}
