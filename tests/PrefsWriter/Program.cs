using Zhuankuai.Engine.Storage;

// Writes k0, k1, … and a running counter, printing each index after its write has returned.
using var store = SqlitePreferenceStore.Open(args[0]);
for (int i = 0; ; i++)
{
    store.SetInt("k" + i, i);
    store.SetInt("counter", i);
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}
