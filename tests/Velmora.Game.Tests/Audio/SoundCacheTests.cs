/*
 * Tests the folder of clip files that spares a later start from generating its sounds again. A
 * SoundBank filled over a SoundCache reads the clips it can and makes and writes the rest, and
 * ReadFromCache tells how many were read. The damage tests write one small tone, spoil the file or
 * the request, and expect null, followed by a clean rewrite. Each test has its own temporary
 * folder, deleted afterwards.
 */
using Velmora.Engine.Audio;
using Velmora.Game.Art.Audio;

namespace Velmora.Game.Tests.Audio;

/// <summary>The made sounds kept between starts: read back exactly, or not at all.</summary>
public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// Fixed, because files are accepted only by a cache with the same generator id as the one that
    /// wrote them.
    /// </summary>
    private static readonly Guid s_generator = Guid.Parse("0e7c1f52-6a0d-4e0b-9d3a-5b8f2f1c9a11");

    private readonly string _folder = Directory.CreateTempSubdirectory("velmora-sounds-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A quiet-enough sine at 0.8 of full scale. By default, 300 frames in 2 channels make 600
    /// samples.
    /// </summary>
    private static AudioClip Tone(string name, int frames = 300, int channels = 2) =>
        new(name, [.. Enumerable.Range(0, frames * channels).Select(i => MathF.Sin(i * 0.05f) * 0.8f)], channels, 44100);

    [Fact]
    public void A_bank_filled_over_the_cache_keeps_every_clip_the_next_start_reads_them_all_and_a_damaged_one_is_made_again()
    {
        var cache = new SoundCache(_folder, s_generator);
        var first = new SoundBank();
        first.Fill(cache, null, Environment.ProcessorCount);
        // The folder starts empty, so all the clips had to be made.
        Assert.Equal(0, first.ReadFromCache);
        Assert.Equal(first.All.Count, Directory.GetFiles(_folder, "*" + SoundCache.FileExtension).Length);
        // No temporary file may be left once the bank is filled.
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));

        var second = new SoundBank();
        second.Fill(cache, null, 2);
        Assert.Equal(second.All.Count, second.ReadFromCache);
        // Sample for sample, so storing a clip must not round or change it.
        Assert.All(first.All.Zip(second.All), p => Assert.True(p.First.Samples.SequenceEqual(p.Second.Samples), p.First.Name));

        // A crash mid-write: a cut file, and a temporary one next to it.
        var click = cache.PathOf("buttonClick");
        // Drops the last ten bytes, so the header still announces more samples than the file
        // holds.
        File.WriteAllBytes(click, File.ReadAllBytes(click)[..^10]);
        File.WriteAllBytes(click + ".0123.tmp", [1, 2, 3]);
        var third = new SoundBank();
        third.Fill(cache, null, 2);
        // Only the cut clip is made again, and the stray temporary file does not disturb the
        // others.
        Assert.Equal(third.All.Count - 1, third.ReadFromCache);
        Assert.True(first.ButtonClick.Samples.SequenceEqual(third.ButtonClick.Samples));
        // The new click was also written back, so the next start can read it.
        Assert.NotNull(cache.TryRead("buttonClick", first.ButtonClick.Frames, 1, 44100));
    }

    public static TheoryData<string> Damages => new()
    {
        "missing", "empty", "cut short", "one byte more", "a sample changed", "the header's length changed",
        "another magic", "another generator", "asked for another length", "asked for mono",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_damaged_foreign_or_of_another_shape_is_never_read(string damage)
    {
        var clip = Tone("tone");
        var writer = new SoundCache(_folder, s_generator);
        Assert.True(writer.TryWrite(clip));
        var path = writer.PathOf("tone");
        var bytes = File.ReadAllBytes(path);
        // The request starts out matching the file. Each case then changes either the file or one
        // part of the request, so a null result has a single cause.
        var (frames, channels, reader) = (clip.Frames, clip.Channels, writer);
        switch (damage)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "cut short": File.WriteAllBytes(path, bytes[..^2]); break;
            case "one byte more": File.WriteAllBytes(path, [.. bytes, 0]); break;
            // Flips one bit among the samples. The file keeps its size and header, so only a check
            // of the content can notice.
            case "a sample changed": bytes[SoundCache.HeaderBytes + 101] ^= 0x10; File.WriteAllBytes(path, bytes); break;
            case "the header's length changed": bytes[20] ^= 1; File.WriteAllBytes(path, bytes); break;
            case "another magic": bytes[0] ^= 0xFF; File.WriteAllBytes(path, bytes); break;
            // The file is intact, but the reader has another generator id.
            case "another generator": reader = new SoundCache(_folder, Guid.NewGuid()); break;
            case "asked for another length": frames++; break;
            // 600 mono frames hold as many samples as 300 stereo ones, so comparing totals would
            // not be enough: the channel count must match too.
            case "asked for mono": (frames, channels) = (frames * 2, 1); break;
            // A name added to Damages without a case here fails loudly and does not pass untested.
            default: throw new ArgumentOutOfRangeException(nameof(damage));
        }
        Assert.Null(reader.TryRead("tone", frames, channels, 44100));

        // Written again, it is whole and read back sample for sample.
        Assert.True(writer.TryWrite(clip));
        var back = writer.TryRead("tone", clip.Frames, clip.Channels, 44100);
        Assert.NotNull(back);
        Assert.Equal(clip.Samples.ToArray(), back.Samples.ToArray());
        // The rewrite replaced the old file under the same name and left nothing else in the
        // folder.
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void A_clip_without_its_samples_is_not_written()
    {
        var cache = new SoundCache(_folder, s_generator);
        // This constructor gives the clip a length of 10 frames but no samples. Writing must
        // report false and create no file.
        Assert.False(cache.TryWrite(new AudioClip("later", 10, 1, 44100)));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Theory]
    [InlineData("/data/profiles/default", "/data/sounds")]
    [InlineData("/data/profiles/second/", "/data/sounds")]
    [InlineData("/elsewhere/me", "/elsewhere/me/sounds")]
    public void The_cache_lives_in_the_data_folder_that_the_profiles_share(string profile, string expected)
    {
        // A folder directly under "profiles" shares the sounds folder beside "profiles", with or
        // without a trailing slash. A profile elsewhere keeps its sounds inside itself.
        // GetFullPath puts the expected path in the platform's own form.
        Assert.Equal(Path.GetFullPath(expected), SoundCache.FolderFor(profile));
    }
}
