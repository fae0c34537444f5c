using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

[CollectionDefinition(nameof(AudioDeviceCollection), DisableParallelization = true)]
public sealed class AudioDeviceCollection;

/// <summary>
/// Opens the real audio device, so it runs alone: while a device is open, every source's time
/// is moved by the device rather than by its test's clock.
/// </summary>
[Collection(nameof(AudioDeviceCollection))]
public sealed class AudioSystemTests
{
    [Fact]
    public void Initialising_says_in_one_line_whether_sound_is_on_and_never_throws()
    {
        var lines = new List<string>();
        var on = AudioSystem.TryInitialize(lines.Add);
        try
        {
            var line = Assert.Single(lines);
            Assert.StartsWith(on ? "Audio: on" : "Audio: off", line, StringComparison.Ordinal);
            Assert.Equal(on, AudioSystem.IsActive);
            Assert.True(AudioSystem.TryInitialize(lines.Add) == on);
        }
        finally
        {
            AudioSystem.Shutdown();
        }
        Assert.False(AudioSystem.IsActive);
        AudioSystem.Shutdown();
    }
}
