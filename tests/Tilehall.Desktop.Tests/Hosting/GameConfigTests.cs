/*
 * Checks how GameConfig.Read turns a folder's game.json into script access and a script time
 * budget, and which values it refuses. The Read helper writes a case's JSON into a temporary
 * folder and loads it from there, so the real file path is exercised. xUnit builds a new test
 * object for each case, so no case sees another's file.
 */
using Tilehall.Desktop.Hosting;

namespace Tilehall.Desktop.Tests.Hosting;

public sealed class GameConfigTests : IDisposable
{
    private readonly string _game = Directory.CreateTempSubdirectory("tilehall-config-").FullName;

    public void Dispose() => Directory.Delete(_game, recursive: true);

    private GameConfig Read(string json)
    {
        File.WriteAllText(Path.Combine(_game, "game.json"), json);
        return GameConfig.Read(_game);
    }

    /// <summary>
    /// The empty object pins the defaults, confined access and 5 seconds; the last row shows that a
    /// budget given alone leaves access confined.
    /// </summary>
    [Theory]
    [InlineData("{}", false, 5.0)]
    [InlineData("""{ "scriptAccess": "confined" }""", false, 5.0)]
    [InlineData("""{ "scriptAccess": "full", "scriptBudget": 0.5 }""", true, 0.5)]
    [InlineData("""{ "scriptBudget": 30 }""", false, 30.0)]
    public void ScriptAccessAndBudget_AreRead(string json, bool full, double seconds)
    {
        var config = Read(json);
        Assert.Equal(full, config.FullScriptAccess);
        Assert.Equal(TimeSpan.FromSeconds(seconds), config.ScriptBudget);
    }

    [Theory]
    [InlineData("""{ "scriptAccess": "all" }""", "\"scriptAccess\" must be \"confined\" or \"full\"")]
    [InlineData("""{ "scriptAccess": true }""", "\"scriptAccess\" must be a string")]
    [InlineData("""{ "scriptBudget": 0 }""", "\"scriptBudget\" must be a number of seconds above 0")]
    [InlineData("""{ "scriptBudget": "5" }""", "\"scriptBudget\" must be a number of seconds above 0")]
    [InlineData("""{ "title": "\ud800" }""", "\"title\" is not valid text")]
    public void BadScriptSettings_StopTheStart_WithTheReason(string json, string reason)
    {
        // Only the end is compared, which leaves open what the message puts before the reason.
        Assert.EndsWith(reason, Assert.Throws<GameStartException>(() => Read(json)).Message);
    }
}
