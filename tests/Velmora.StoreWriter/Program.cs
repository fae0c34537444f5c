using System.Globalization;
using Velmora.Engine.Storage;

// Writes ever-larger generations of the store until killed. Every generation sets "generation"
// and a block of text that names the same generation, so a reader can tell a torn write.
var store = KeyValueStore.Open(args[0], line => Console.Error.WriteLine(line));
var blob = new string('ж', 64 * 1024);
for (var generation = 1; ; generation++)
{
    var g = generation.ToString(CultureInfo.InvariantCulture);
    store.SetInt("generation", generation);
    store.SetString("blob", g + ":" + blob + ":" + g);
    store.SetFloat("half", generation / 2f);
    store.Save();
    Console.Out.WriteLine("wrote " + g);
    Console.Out.Flush();
}
