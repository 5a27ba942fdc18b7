using Dischetto.Engine;

// Usage: Dischetto.SaveChild <store file> <keys>
// Every save writes the next generation into every key, so a file that mixes two saves shows.
if (args.Length < 2 || !int.TryParse(args[1], out int keys) || keys <= 0)
{
    Console.Error.WriteLine("usage: Dischetto.SaveChild <store file> <keys>");
    return 2;
}

Log.consoleInfo = false;
var store = new PrefsStore(args[0]);
int generation = store.GetInt("generation");
string filler = new('x', 1024);
while (true)
{
    generation++;
    store.SetInt("generation", generation);
    for (int i = 0; i < keys; i++) store.SetString($"key{i:D5}", $"{generation}:{filler}");
    if (!store.Save()) return 1;
    Console.Out.WriteLine($"saved {generation}");
    Console.Out.Flush();
}
