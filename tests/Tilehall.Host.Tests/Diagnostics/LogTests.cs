/*
 * Checks the static Log through the lines an EngineLogCapture collects: the level filter, the
 * severities, the line layout and the formatting form. Two call shapes are in play: message then
 * tag for two strings, and tag then format when further arguments follow. The level is static
 * state, so a test that raises it relies on Dispose to put it back.
 */
using System.Text.RegularExpressions;
using Tarn;
using Tilehall.Engine.Log;
using Tilehall.Host.Tests.Support;

namespace Tilehall.Host.Tests.Diagnostics;

public sealed class LogTests : IDisposable
{
    private readonly EngineLogCapture _log = new();

    public void Dispose()
    {
        // The level outlives the test instance; left at 5 it would silence the lines that later
        // tests wait for.
        Log.logLevel = 0;
        _log.Dispose();
    }

    [Theory]
    [InlineData(0, "DIWE", "LLWE")]
    [InlineData(3, "WE", "WE")]
    [InlineData(4, "E", "E")]
    [InlineData(5, "", "")]
    public void LogLevel_FiltersByLevel_AndEachLevelHasItsSeverity(int level, string expectedMethods, string expectedSeverities)
    {
        Log.logLevel = level;
        Log.Debug("d", "T");
        Log.Info("i", "T");
        Log.Waring("w", "T");
        Log.Error("e", "T");

        // Each line ends with its one-letter message, so the last characters spell which methods
        // got through: level 3 leaves "we".
        Assert.Equal(expectedMethods.ToLowerInvariant(), string.Concat(_log.Lines.Select(l => l.Message[^1])));
        Assert.Equal(expectedSeverities, string.Concat(_log.Lines.Select(l => l.Severity switch
        {
            LogSeverity.Log => 'L', LogSeverity.Warning => 'W', LogSeverity.Error => 'E', _ => '?',
        })));
    }

    [Fact]
    public void Line_IsTimeStamp_TagInBrackets_AndMessage_WithNothingBetween()
    {
        Log.Info("hello world", "LuaComponent");
        Assert.Matches(new Regex(@"^\d\d/\d\d/\d\d \d\d:\d\d:\d\d\[LuaComponent\]hello world$"), _log.Lines.Single().Message);
    }

    [Fact]
    public void FormattingForm_FormatsWithArguments_AndLeavesBracesAloneWithout()
    {
        Log.Info("Tag", "a{0}b{1}", 1, "x");
        Log.Info("Tag", "a{0}b", Array.Empty<object>());
        Assert.EndsWith("[Tag]a1bx", _log.Lines[0].Message);
        Assert.EndsWith("[Tag]a{0}b", _log.Lines[1].Message);
    }

    [Fact]
    public void FormatFailure_LogsTheStackTraceAtErrorLevel_WhateverTheRequestedLevel()
    {
        // The format asks for a second argument and only one is given, so formatting fails and
        // even a Debug call yields an Error line.
        Log.Debug("Tag", "{1}", "only one");
        var line = _log.Lines.Single();
        Assert.Equal(LogSeverity.Error, line.Severity);
        Assert.Contains("[Tag]", line.Message);
        Assert.Contains("at ", line.Message);
        Assert.DoesNotContain("only one", line.Message);
    }

    [Fact]
    public void FormatFailure_IsStillFilteredByLogLevel()
    {
        Log.logLevel = 5;
        Log.Error("Tag", "{1}", "x");
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void ConsecutiveLines_NeverShareText_AndNullPiecesAppendNothing()
    {
        Log.logLevel = 3;
        Log.Info("hidden", "A");
        Log.Error("shown", null!);
        Assert.EndsWith("[]shown", _log.Lines.Single().Message);
    }
}
