/*
 * Checks how CommandLine.Parse turns an argument list into either a parsed line or an error
 * message. The tests call the parser in-process and touch no files or shared state, so they can
 * run in any order. An accepted list gives a line and a null error; a refused one gives a null
 * line and a message, which is the pair Program tests before it prints the error and exits with 2.
 */
namespace Velmora.App.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void Reads_every_option()
    {
        var (line, error) = CommandLine.Parse(
        [
            "--headless", "--profile", "p_2-b", "--data-dir", "/tmp/x", "--server", "http://10.0.0.5:3000/",
            "--quit-after", "2.5", "--automation-port", "4100", "--autoplay", "race", "--screenshot-dir", "shots",
            "-dedicated", "velmora://room?roomid=1F-470",
        ]);
        Assert.Null(error);
        Assert.NotNull(line);
        Assert.True(line.Headless);
        Assert.True(line.Dedicated);
        Assert.Equal("p_2-b", line.Profile);
        Assert.Equal("/tmp/x", line.DataDir);
        Assert.Equal("http://10.0.0.5:3000", line.Server);
        Assert.Equal(2.5, line.QuitAfterSeconds);
        Assert.Equal(4100, line.AutomationPort);
        Assert.Equal("race", line.Autoplay);
        Assert.Equal("shots", line.ScreenshotDir);
        Assert.Equal("velmora://room?roomid=1F-470", line.DeepLink);
        // Raw has to keep the arguments as typed, because Launcher hands it to the host as its
        // Arguments.
        Assert.Contains("-dedicated", line.Raw);
    }

    [Fact]
    public void Serve_is_a_command_only_in_first_place()
    {
        Assert.True(CommandLine.Parse(["serve", "--socketio-conformance"]).Line!.Serve);
        // After another option, "serve" is an error and does not switch to the server.
        Assert.NotNull(CommandLine.Parse(["--headless", "serve"]).Error);
        Assert.Equal(CommandLine.DefaultProfile, CommandLine.Parse([]).Line!.Profile);
    }

    /// <summary>
    /// The profile name becomes a folder under "profiles", so a separator or ".." in it would lead
    /// elsewhere. "NaN" is text that a double parser accepts, so it needs its own refusal, and
    /// 70000 lies above the highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("--profile", "../other")]
    [InlineData("--profile", "a/b")]
    [InlineData("--profile", "")]
    [InlineData("--profile", "имя")]
    [InlineData("--quit-after", "soon")]
    [InlineData("--quit-after", "-1")]
    [InlineData("--quit-after", "NaN")]
    [InlineData("--automation-port", "-1")]
    [InlineData("--automation-port", "70000")]
    [InlineData("--server", "ftp://host")]
    [InlineData("--server", "not a url")]
    [InlineData("--bogus", "x")]
    public void Refuses_bad_values_with_a_message(string option, string value)
    {
        var (line, error) = CommandLine.Parse([option, value]);
        Assert.Null(line);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void An_option_without_its_value_is_refused()
    {
        var (line, error) = CommandLine.Parse(["--profile"]);
        Assert.Null(line);
        Assert.Equal("--profile needs a value", error);
    }
}
