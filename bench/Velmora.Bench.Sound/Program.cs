using System.Globalization;
using Velmora.Engine.Audio;
using Velmora.Game.Art.Audio;

// Measures how long the loading screen waits for the sound bank, as a ratio to the length of the
// sound it makes (how much faster than real time it renders), and prints each clip's peak and loudness.
// With a folder argument it also writes every clip there as WAV, to listen to or inspect.
//   dotnet run -c Release --project bench/Velmora.Bench.Sound [-- WAV_FOLDER]
var inv = CultureInfo.InvariantCulture;
SoundBank.Generate(); // warm-up: JIT and first-touch memory

const int runs = 3;
var best = double.MaxValue;
SoundBank bank = null!;
for (var i = 0; i < runs; i++)
{
    bank = SoundBank.Generate();
    best = Math.Min(best, bank.GenerationTime.TotalMilliseconds);
}

var seconds = bank.All.Sum(c => c.Length);
Console.WriteLine("clips: " + bank.All.Count + ", seconds of sound: " + seconds.ToString("0.0", inv));
Console.WriteLine("generation, best of " + runs + ": " + best.ToString("0", inv) + " ms on " + Environment.ProcessorCount + " cores");
Console.WriteLine("faster than real time by: " + (seconds * 1000 / best).ToString("0", inv) + "x");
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
