using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Game.Art.Audio;

// Measures the sound bank: making it (a first start) against reading it from its cache (every later
// start), as a ratio, and what it keeps in memory; then prints each clip's peak and loudness.
// With a folder argument it also writes every clip there as WAV, to listen to or inspect.
//   dotnet run -c Release --project bench/Velmora.Bench.Sound [-- WAV_FOLDER]
// The whole game's start and peak memory: bench/Velmora.Bench.Sound/start.sh
var inv = CultureInfo.InvariantCulture;
var workers = Math.Max(1, Environment.ProcessorCount - 1);
SoundBank.Generate(); // warm-up: JIT and first-touch memory

const int runs = 3;
var made = double.MaxValue;
SoundBank bank = null!;
for (var i = 0; i < runs; i++)
{
    bank = SoundBank.Generate();
    made = Math.Min(made, bank.GenerationTime.TotalMilliseconds);
}

var folder = Directory.CreateTempSubdirectory("velmora-bench-sounds-").FullName;
try
{
    var cache = new SoundCache(folder, SoundCache.CurrentGenerator);
    new SoundBank().Fill(cache, null, workers);
    var read = double.MaxValue;
    for (var i = 0; i < runs; i++)
    {
        var again = new SoundBank();
        again.Fill(cache, null, workers);
        if (again.ReadFromCache != again.All.Count)
        {
            throw new InvalidOperationException("the cache missed " + (again.All.Count - again.ReadFromCache) + " clips");
        }
        read = Math.Min(read, again.GenerationTime.TotalMilliseconds);
    }
    var seconds = bank.All.Sum(c => c.Length);
    var kept = bank.All.Sum(c => (long)c.Samples.Length * sizeof(short));
    var asStereoFloats = bank.All.Sum(c => (long)c.Frames * 2 * sizeof(float));
    Console.WriteLine("clips: " + bank.All.Count + ", seconds of sound: " + seconds.ToString("0.0", inv));
    Console.WriteLine("made, best of " + runs + ": " + made.ToString("0", inv) + " ms on " + workers + " threads (" + (seconds * 1000 / made).ToString("0", inv) + "x real time)");
    Console.WriteLine("read from the cache, best of " + runs + ": " + read.ToString("0", inv) + " ms (" + (made / read).ToString("0.0", inv) + "x faster than making)");
    Console.WriteLine("kept: " + (kept / 1048576.0).ToString("0.0", inv) + " MiB as 16-bit (" + (asStereoFloats / (double)kept).ToString("0.0", inv) +
        "x less than every clip as stereo 32-bit floats); cache on disk " + (new DirectoryInfo(folder).EnumerateFiles().Sum(f => f.Length) / 1048576.0).ToString("0.0", inv) + " MiB");
}
finally
{
    Directory.Delete(folder, recursive: true);
}

foreach (var clip in bank.All)
{
    double sum = 0;
    var peak = 0f;
    foreach (var pcm in clip.Samples)
    {
        var x = AudioClip.ToFloat(pcm);
        sum += x * x;
        peak = Math.Max(peak, Math.Abs(x));
    }
    Console.WriteLine(string.Format(inv, "{0,-16} {1,6:0.00} s  {2} ch  peak {3,6:0.0} dBFS  rms {4,6:0.0} dBFS",
        clip.Name, clip.Length, clip.Channels, 20 * Math.Log10(peak), 10 * Math.Log10(sum / clip.Samples.Length)));
}
if (args.Length > 0)
{
    foreach (var clip in bank.All)
    {
        WavFile.Write(clip, Path.Combine(args[0], clip.Name + ".wav"));
    }
    Console.WriteLine("written to " + Path.GetFullPath(args[0]));
}
